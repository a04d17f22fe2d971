using System.Diagnostics;

namespace Orrery.Tools;

/// <summary>
/// <c>orrery build</c>: reads a game folder, compiles its Lua modules to LuaJIT bytecode, packs them into the
/// script archive "cl.lc" and writes the application package (zip or folder) with "config.lua",
/// "debug.lua" and the content folders under <c>assets/</c>. Everything is compiled and checked before the
/// first byte is written, and the package appears only once complete (see <see cref="PackageWriter"/>), so a
/// failed build leaves the previous package, if any, as it was.
/// Progress goes to the output writer; warnings and errors to the error writer.
/// </summary>
public sealed class PackageBuilder(BuildOptions options, TextWriter output, TextWriter errors)
{
    private const string ScriptsFolder = "scripts";
    private static readonly string[] s_contentFolders = ["content", "assets"];
    private static readonly string[] s_scriptFiles = ["config.lua", "debug.lua"];

    /// <summary>Builds; returns 0 when the package was written, 1 when the build failed (the reasons are on
    /// the error writer and nothing was written).</summary>
    public int Run()
    {
        try
        {
            Build();
            return 0;
        }
        catch (Exception e) when (e is BuildFailedException or DllNotFoundException)
        {
            errors.WriteLine("error: " + e.Message);
            errors.WriteLine("build failed; " + options.Output + " was not written");
            return 1;
        }
    }

    private void Build()
    {
        var clock = Stopwatch.StartNew();
        string game = Path.GetFullPath(options.GameFolder);
        if (!Directory.Exists(game))
            throw new BuildFailedException("game folder not found: " + options.GameFolder);

        (byte[] key, byte[] iv) = LoadKeys();

        string scriptRoot = Path.Combine(game, ScriptsFolder);
        bool hasScriptsFolder = Directory.Exists(scriptRoot);
        if (!hasScriptsFolder) scriptRoot = game;
        List<string> sources = FindSources(game, scriptRoot, hasScriptsFolder);

        var content = new SortedDictionary<string, string>(StringComparer.Ordinal);   // entry below assets/ -> file
        foreach (string file in s_scriptFiles)
        {
            string path = Path.Combine(game, file);
            if (File.Exists(path)) content[file] = path;
        }
        foreach (string folder in s_contentFolders)
            AddContent(game, folder, content);

        string outputPath = Path.GetFullPath(options.Output);
        CheckOutput(game, outputPath, hasScriptsFolder, sources, content.Values);

        // With a bundle layout, content/ is built into bundles; only the files no bundle takes are copied.
        var bundleStep = new ContentStep(game, outputPath, options.Folder, output);
        Content.Pipeline.Bundles.ContentBuilder.Result? bundles = bundleStep.Run();
        if (bundles is not null)
        {
            foreach (string warning in bundles.warnings) errors.WriteLine("warning: " + warning);
            string contentDir = Path.Combine(game, s_contentFolders[0]) + Path.DirectorySeparatorChar;
            var loose = new HashSet<string>(bundles.loose.Values, StringComparer.Ordinal);
            foreach (var (entry, file) in content.ToList())
                if (file.StartsWith(contentDir, StringComparison.Ordinal) && !loose.Contains(file)) content.Remove(entry);
            foreach (string entry in bundles.entries.Keys)
            {
                var clash = content.FirstOrDefault(c => c.Key == entry || c.Key.StartsWith(entry + "/", StringComparison.Ordinal) || entry.StartsWith(c.Key + "/", StringComparison.Ordinal));
                if (clash.Key is not null)
                    throw new BuildFailedException(Display(game, clash.Value) + " would be assets/" + clash.Key + ", where the bundle build writes assets/" + entry + "; rename it");
            }
        }

        CheckGameConfig(game, content);

        // Modules: names first, so a missing entry fails before anything is compiled.
        var modules = new List<(string Name, string Display, string File)>(sources.Count);
        foreach (string file in sources)
        {
            if (!ScriptArchive.TryModuleName(Path.GetRelativePath(scriptRoot, file), out string name, out string? problem))
                throw new BuildFailedException(Display(game, file) + " " + problem);
            modules.Add((name, Display(game, file), file));
        }
        if (options.Entry.EndsWith(".lua", StringComparison.Ordinal) || options.Entry.Contains('/') || options.Entry.Contains('\\'))
            throw new BuildFailedException("entry \"" + options.Entry + "\" is a file name; give the module's dotted name (for example \"ui.menu\" for scripts/ui/menu.lua)");
        if (!modules.Exists(m => m.Name == options.Entry))
        {
            string expected = Display(game, Path.Combine(scriptRoot, options.Entry.Replace('.', '/') + ".lua"));
            throw new BuildFailedException("entry module \"" + options.Entry + "\" not found: expected " + expected +
                (modules.Count == 0 ? " (the game has no Lua modules)" : ""));
        }

        output.WriteLine("building " + game + " (" + modules.Count + " modules, entry \"" + options.Entry + "\")");
        string identifier = Identity(game, content);
        output.WriteLine("identifier: " + identifier + " (the game's data folder; set IDENTIFIER in config.lua to change it)");
        if (!content.ContainsKey("config.lua"))
            errors.WriteLine("warning: " + Display(game, Path.Combine(game, "config.lua")) +
                " not found: the package has no config.lua (boot logs \"doBuffer called with null buffer! config.lua\" and goes on without it)");

        using var compiler = new LuaBytecodeCompiler();
        int failures = 0;
        var compiled = new List<ScriptArchiveModule>(modules.Count);
        for (int i = 0; i < modules.Count; i++)
        {
            var (name, display, file) = modules[i];
            output.WriteLine("[" + (i + 1) + "/" + modules.Count + "] compiling " + display);
            byte[]? bytecode = CompileFile(compiler, file, display, ref failures);
            if (bytecode is not null) compiled.Add(new ScriptArchiveModule(name, "@" + display, bytecode));
        }
        // config.lua and debug.lua ship as source, but one that does not compile stops the game at boot.
        foreach (string file in s_scriptFiles)
        {
            if (!content.TryGetValue(file, out string? path)) continue;
            output.WriteLine("checking " + Display(game, path));
            CompileFile(compiler, path, Display(game, path), ref failures);
        }
        if (failures > 0)
            throw new BuildFailedException(failures == 1 ? "1 Lua file does not compile" : failures + " Lua files do not compile");

        output.WriteLine("packing " + ScriptArchive.FileName + " and " + content.Count + (content.Count == 1 ? " other file" : " other files"));
        byte[] archive = ScriptArchive.Pack(compiled, options.Entry, key, iv, compiler);
        byte[]? engine = EngineScriptPacker.Pack(game, content, key, compiler, output, errors);

        if (bundles is not null)
        {
            if (options.Encode is { } encoding) EncodeBundles(bundles.entries, encoding);
            string stamp = ContentStep.Stamp(ScriptInputs(game, modules, key, iv), content, bundles.entries, options.Folder);
            if (bundleStep.UpToDate(stamp))
            {
                output.WriteLine(options.Output + " is up to date: nothing written (" + clock.ElapsedMilliseconds + " ms)");
                return;
            }
            if (engine is not null) bundles.entries[EngineScriptPacker.FileName] = engine;
            bundles.entries[GameIdentity.FileName] = GameIdentity.Write(identifier);
            long size = PackageWriter.Write(outputPath, options.Folder, archive, content, bundles.entries);
            bundleStep.Record(stamp);
            output.WriteLine("wrote " + options.Output + " (" + size + " bytes, " + bundles.bundles.Count + " bundles) in " + clock.ElapsedMilliseconds + " ms");
            return;
        }
        var generated = new Dictionary<string, byte[]> { [GameIdentity.FileName] = GameIdentity.Write(identifier) };
        if (engine is not null) generated[EngineScriptPacker.FileName] = engine;
        long written = PackageWriter.Write(outputPath, options.Folder, archive, content, generated);
        output.WriteLine("wrote " + options.Output + " (" + written + " bytes) in " + clock.ElapsedMilliseconds + " ms");
    }

    /// <summary>A package with the editor's records ("config.json" and "animClips.json" at its root) must hold
    /// both, each readable as its record: the game reads them whole at run time, where a fault would only show
    /// as a script error far from the file.</summary>
    private static void CheckGameConfig(string game, SortedDictionary<string, string> content)
    {
        bool hasConfig = content.TryGetValue(OrreryEditor.GameConfig.ConfigFile, out string? config);
        bool hasClips = content.TryGetValue(OrreryEditor.GameConfig.ClipsFile, out string? clips);
        if (!hasConfig && !hasClips) return;
        if (!hasConfig || !hasClips)
            throw new BuildFailedException(Display(game, (config ?? clips)!) + " needs " +
                (hasConfig ? OrreryEditor.GameConfig.ClipsFile : OrreryEditor.GameConfig.ConfigFile) + " beside it: the game configuration reads both");
        string? current = null;
        try
        {
            current = config;
            string configText = File.ReadAllText(config!);
            current = clips;
            string clipsText = File.ReadAllText(clips!);
            current = config;
            OrreryEditor.GameConfig.Parse(configText, "{}");
            current = clips;
            OrreryEditor.GameConfig.Parse("{}", clipsText);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            string where = e is System.Text.Json.JsonException { LineNumber: { } line } ? ":" + (line + 1) : "";
            throw new BuildFailedException(Display(game, current!) + where + ": not a game configuration: " + e.Message, e);
        }
    }

    private static string Identity(string game, SortedDictionary<string, string> content)
    {
        if (content.TryGetValue(GameIdentity.FileName, out string? clash))
            throw new BuildFailedException(Display(game, clash) + " would be assets/" + GameIdentity.FileName + ", where the build writes the game's identifier; rename it");
        string? config = content.TryGetValue("config.lua", out string? path) ? File.ReadAllText(path) : null;
        try
        {
            return GameIdentity.Of(game, config).Identifier;
        }
        catch (FormatException e)
        {
            throw new BuildFailedException(e.Message, e);
        }
    }

    private BuildKeys? _keys;

    /// <summary>What the compiled scripts are made from: the modules' names and sources, the entry, the keys and
    /// the engine folder's sources. The compiled bytes cannot stand for them: LuaJIT seeds its string hash per
    /// VM, so a table constructor's keys can be dumped in another order by every build.</summary>
    private byte[] ScriptInputs(string game, List<(string Name, string Display, string File)> modules, byte[] key, byte[] iv)
    {
        using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        void Text(string t) => h.AppendData(System.Text.Encoding.UTF8.GetBytes(t + "\n"));
        Text("entry:" + options.Entry);
        h.AppendData(key);
        h.AppendData(iv);
        foreach (var (name, display, file) in modules)
        {
            Text(name + "|" + display);
            h.AppendData(File.ReadAllBytes(file));
        }
        string engineDir = Path.Combine(game, EngineScriptPacker.Folder);
        if (Directory.Exists(engineDir))
            foreach (string file in Directory.EnumerateFiles(engineDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                Text("engine:" + Path.GetRelativePath(engineDir, file));
                h.AppendData(File.ReadAllBytes(file));
            }
        return h.GetHashAndReset();
    }

    private (byte[] Key, byte[] Iv) LoadKeys()
    {
        BuildKeys keys;
        try
        {
            if (options.KeysFile is { } file)
            {
                keys = BuildKeys.Load(file);
                output.WriteLine("keys: " + Path.GetFullPath(file));
            }
            else
            {
                keys = BuildKeys.Embedded();
                output.WriteLine("keys: the keys file built into this tool (build property OrreryKeysFile)");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            throw new BuildFailedException(e.Message, e);
        }
        _keys = keys;
        return (keys["LUA_KEY"], keys["LUA_IV"]);
    }

    /// <summary>Wraps every engine bundle among the entries in the chosen encoding (the lookup tables and any
    /// other entry stay as they are).</summary>
    private void EncodeBundles(SortedDictionary<string, byte[]> entries, BundleEncoder.Encoding encoding)
    {
        byte[] key = _keys!["BUNDLE_KEY"], iv = _keys["BUNDLE_IV"], nonce = _keys["BUNDLE_NONCE"];
        int n = 0;
        foreach (string entry in entries.Keys.ToList())
        {
            byte[] data = entries[entry];
            if (data.Length < 2 || data[0] != 0x55 || data[1] != 0x6E) continue;
            entries[entry] = BundleEncoder.Encode(data, encoding, key, iv, nonce);
            n++;
        }
        output.WriteLine("encoded " + n + (n == 1 ? " bundle" : " bundles") + " as " + encoding);
    }

    private byte[]? CompileFile(LuaBytecodeCompiler compiler, string file, string display, ref int failures)
    {
        byte[] source;
        try { source = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("error: cannot read " + display + ": " + e.Message);
            failures++;
            return null;
        }
        try
        {
            return compiler.Compile(source, "@" + display);
        }
        catch (LuaCompileException e)
        {
            errors.WriteLine("error: " + e.Message);
            failures++;
            return null;
        }
    }

    // The .lua files below the script root, in ordinal order of their paths. Hidden files and folders are
    // skipped; without a scripts/ folder also config.lua, debug.lua and the content folders.
    private static List<string> FindSources(string game, string root, bool hasScriptsFolder)
    {
        var found = new List<string>();
        Walk(game, root, found, (path, isFolder) =>
        {
            string name = Path.GetFileName(path);
            if (name.StartsWith('.')) return false;
            bool top = Path.GetDirectoryName(path) == root;
            if (isFolder) return hasScriptsFolder || !top || Array.IndexOf(s_contentFolders, name) < 0;
            return name.EndsWith(".lua", StringComparison.Ordinal) &&
                (hasScriptsFolder || !top || Array.IndexOf(s_scriptFiles, name) < 0);
        });
        return found;
    }

    private static void AddContent(string game, string folder, SortedDictionary<string, string> content)
    {
        string dir = Path.Combine(game, folder);
        if (!Directory.Exists(dir)) return;
        var files = new List<string>();
        Walk(game, dir, files, (_, _) => true);
        foreach (string file in files)
        {
            string entry = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (entry == ScriptArchive.FileName)
                throw new BuildFailedException(Display(game, file) + " would replace the compiled script archive assets/" + ScriptArchive.FileName + "; rename or remove it");
            if (content.TryGetValue(entry, out string? other))
                throw new BuildFailedException(Display(game, file) + " and " + Display(game, other) + " would both be assets/" + entry + "; keep one");
            content[entry] = file;
        }
    }

    // Collects the files below `dir` that `take(path, isFolder)` accepts (folders it refuses are not
    // entered), in ordinal order. Linked folders are followed, except a link back to a folder being walked,
    // which would repeat the tree without end: that fails, naming the link.
    private static void Walk(string game, string dir, List<string> files, Func<string, bool, bool> take)
    {
        var open = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string folder)
        {
            string real = RealPath(folder);
            if (!open.Add(real))
                throw new BuildFailedException(Display(game, folder) + " links back to " + real + ", which holds it; remove the link");
            foreach (string entry in Sorted(Directory.EnumerateFileSystemEntries(folder)))
            {
                bool isFolder = Directory.Exists(entry);
                if (!take(entry, isFolder)) continue;
                if (isFolder) Visit(entry);
                else files.Add(entry);
            }
            open.Remove(real);
        }
        try
        {
            Visit(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildFailedException("cannot read " + Display(game, dir) + ": " + e.Message, e);
        }
    }

    private static string RealPath(string folder)
    {
        var info = new DirectoryInfo(folder);
        string path = info.LinkTarget is null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
        // A link inside a linked folder: resolve the parents as well.
        string? parent = Path.GetDirectoryName(path);
        return parent is null || parent == path ? path : Path.Combine(RealPathOfParent(parent), Path.GetFileName(path));
    }

    private static string RealPathOfParent(string folder) => Directory.Exists(folder) ? RealPath(folder) : folder;

    // Refuses an output that would overwrite an input, or that the next build would read back as one.
    private void CheckOutput(string game, string output, bool hasScriptsFolder,
        List<string> sources, IEnumerable<string> contentFiles)
    {
        if (options.Folder)
        {
            if (IsInside(output, game) || IsInside(game, output))
                throw new BuildFailedException("the package folder " + options.Output + " overlaps the game folder " +
                    options.GameFolder + "; write it outside the game folder");
            return;
        }
        if (Directory.Exists(output))
            throw new BuildFailedException(options.Output + " is a folder; use --folder to write the package as a folder");
        foreach (string folder in hasScriptsFolder ? [.. s_contentFolders, ScriptsFolder] : s_contentFolders)
        {
            if (IsInside(output, Path.Combine(game, folder)))
                throw new BuildFailedException("the package " + options.Output + " is inside " + Display(game, Path.Combine(game, folder)) +
                    "/, which the build reads; write it elsewhere");
        }
        if (sources.Contains(output) || contentFiles.Contains(output))
            throw new BuildFailedException("the package " + options.Output + " would overwrite the game's own " + Display(game, output));
    }

    private static bool IsInside(string path, string folder)
    {
        string f = Path.TrimEndingDirectorySeparator(folder);
        string p = Path.TrimEndingDirectorySeparator(path);
        return p == f || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static IEnumerable<string> Sorted(IEnumerable<string> paths) => paths.Order(StringComparer.Ordinal);

    private static string Display(string game, string path) =>
        Path.GetRelativePath(game, path).Replace(Path.DirectorySeparatorChar, '/');
}
