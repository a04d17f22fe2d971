using Orrery.Lua.Ext;

namespace Orrery.Tools;

/// <summary>
/// "cl_engine.lc", the script of the socket controller's light Lua environment: the Lua modules under the
/// game's <c>engine/</c> folder, compiled to LuaJIT bytecode and put into one loader chunk that makes each
/// requirable by its dotted name and runs <c>engine/main.lua</c> (the same loader as "cl.lc"), RC4-encrypted
/// with <c>LUA_KEY</c> as the environment reads it. A game without the folder ships no such file.
/// </summary>
public static class EngineScriptPacker
{
    public const string Folder = "engine";
    public const string FileName = "cl_engine.lc";
    public const string Entry = "main";

    /// <summary>The file's bytes, or null when the game has no <c>engine/</c> folder. A module that does not
    /// compile, a missing <c>engine/main.lua</c> or a content file of the same name fails the build.</summary>
    public static byte[]? Pack(string game, IReadOnlyDictionary<string, string> content, byte[] luaKey,
        LuaBytecodeCompiler compiler, TextWriter output, TextWriter errors)
    {
        string root = Path.Combine(game, Folder);
        if (!Directory.Exists(root)) return null;
        if (content.TryGetValue(FileName, out string? clash))
            throw new BuildFailedException(clash + " would replace assets/" + FileName + ", which is built from " + Folder + "/; rename or remove it");

        string[] files = Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var modules = new List<ScriptArchiveModule>(files.Length);
        int failures = 0;
        foreach (string file in files)
        {
            string display = Folder + "/" + Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!ScriptArchive.TryModuleName(Path.GetRelativePath(root, file), out string name, out string? problem))
                throw new BuildFailedException(display + " " + problem);
            output.WriteLine("compiling " + display + " (" + FileName + ")");
            try
            {
                modules.Add(new ScriptArchiveModule(name, "@" + display, compiler.Compile(File.ReadAllBytes(file), "@" + display)));
            }
            catch (LuaCompileException e)
            {
                errors.WriteLine("error: " + e.Message);
                failures++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("error: cannot read " + display + ": " + e.Message);
                failures++;
            }
        }
        if (failures > 0)
            throw new BuildFailedException(failures == 1 ? "1 Lua file of " + Folder + "/ does not compile" : failures + " Lua files of " + Folder + "/ do not compile");
        if (!modules.Exists(m => m.Name == Entry))
            throw new BuildFailedException(Folder + "/ has no " + Entry + ".lua, which " + FileName + " runs");

        byte[] loader = compiler.Compile(ScriptArchive.LoaderSource(modules, Entry), "=" + FileName);
        return LuaChunkCodec.Arc4(loader, luaKey);
    }
}
