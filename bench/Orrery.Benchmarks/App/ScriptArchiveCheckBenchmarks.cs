using BenchmarkDotNet.Attributes;
using Orrery.Lua.Ext;

namespace Orrery.Benchmarks.App;

/// <summary>
/// What the integrity check adds to a boot: the demo's script archive, packed as <c>orrery build</c> packs it,
/// checked (tag over the whole archive) against the AES-256-CBC decryption alone, the baseline the chunk
/// loader pays anyway.
/// </summary>
[MemoryDiagnoser]
public class ScriptArchiveCheckBenchmarks
{
    private byte[] _archive = [];
    private byte[] _encrypted = [];
    private readonly byte[] _key = OrreryApp.LUA_KEY, _iv = OrreryApp.LUA_IV;

    [GlobalSetup]
    public void Setup()
    {
        string scripts = Path.Combine(Repository.Root(), "demo", "scripts");
        using var compiler = new LuaBytecodeCompiler();
        var modules = new List<ScriptArchiveModule>();
        foreach (string file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(scripts, file);
            modules.Add(new ScriptArchiveModule(ScriptArchive.ModuleName(relative), "@scripts/" + relative,
                compiler.Compile(File.ReadAllBytes(file), "@scripts/" + relative)));
        }
        _archive = ScriptArchive.Pack(modules, ScriptArchive.DefaultEntry, _key, _iv, compiler);
        _encrypted = ScriptArchive.Open(_archive, _key, _iv);
        Console.WriteLine("// demo cl.lc: " + _archive.Length + " bytes, " + modules.Count + " modules");
    }

    /// <summary>
    /// Returning the length uses the result, so the JIT can't drop the work as dead code.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int AesDecryptOnly() => LuaChunkCodec.AesDecrypt(_encrypted, _key, _iv).Length;

    [Benchmark]
    public int IntegrityCheck() => ScriptArchive.Open(_archive, _key, _iv).Length;

    /// <summary>
    /// Does both steps in one call, so its time should come near the sum of the other two.
    /// </summary>
    [Benchmark]
    public int CheckThenDecrypt() => ScriptArchive.Unseal(_archive, _key, _iv).Length;
}
