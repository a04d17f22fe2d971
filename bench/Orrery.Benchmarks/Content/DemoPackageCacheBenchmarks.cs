using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using EngineApi;
using Orrery.Content.Pipeline.Bundles;

namespace Orrery.Benchmarks.Content;

/// <summary>
/// The first load of the demo's five bundles from a zip package laid out as `orrery build` writes it (bundles
/// stored, the manifest beside them): through the bundle cache (<c>BundleManager.Load</c> over the package
/// root, "bundles/" as search prefix) against opening the same entries with <c>ContentBundle.LoadFromFile</c>
/// ("PACKAGE!assets/ENTRY"). Two pairs: opening only (header and directory), and opening with every asset
/// read. Each operation ends with everything unloaded, so every one is a first load.
/// <para>Tiered compilation off (<see cref="TieredCompilationOff"/> says why).</para>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class DemoPackageCacheBenchmarks
{
    private sealed class Settings : TieredCompilationOff
    {
        public Settings() => AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
    }

    private static readonly string[] s_names = ["demo/textures.ab", "demo/meshes.ab", "demo/materials.ab", "demo/props.ab", "demo/arena.ab"];

    private string _dir = "";
    private string _package = "";
    private readonly List<ContentBundle> _open = new(s_names.Length);

    [GlobalSetup]
    public void Setup()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        LogUtil.level = LogUtil.LogLevel.Info;
        Log.consoleEnabled = false;
        var built = Repository.BuildDemoContent();
        _dir = Directory.CreateTempSubdirectory("orrery-bench-package-").FullName;
        _package = Path.Combine(_dir, "demo.zip");
        using (var zip = ZipFile.Open(_package, ZipArchiveMode.Create))
            foreach (var (name, bytes) in built)
            {
                using var s = zip.CreateEntry("assets/" + name, name.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        EngineApi.Application.Configure(new ApplicationSettings { streamingAssetsPath = Path.Combine(_package, "assets"), persistentDataPath = Path.Combine(_dir, "data") });
        PackageRoot.Open(_package);
        FileUtils.AddSearchPath("bundles/");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BundleManager.Forget();
        PackageRoot.Close();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("open")]
    public int ContentBundleOpen() => Direct(readAssets: false);

    [Benchmark, BenchmarkCategory("open")]
    public int CacheOpen() => Cached(readAssets: false);

    [Benchmark(Baseline = true), BenchmarkCategory("open and read every asset")]
    public int ContentBundleOpenAndRead() => Direct(readAssets: true);

    [Benchmark, BenchmarkCategory("open and read every asset")]
    public int CacheOpenAndRead() => Cached(readAssets: true);

    private int Direct(bool readAssets)
    {
        int n = 0;
        foreach (string name in s_names)
        {
            var b = ContentBundle.LoadFromFile(_package + "!assets/bundles/" + name) ?? throw new InvalidOperationException(name + " did not load");
            _open.Add(b);
            n += readAssets ? b.LoadAllAssets().Length : b.bundleName.Length;
        }
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Unload(true);
        _open.Clear();
        return n;
    }

    private static int Cached(bool readAssets)
    {
        int n = 0;
        foreach (string name in s_names)
        {
            AssetBundleRef entry = BundleManager.Load(name, 0) ?? throw new InvalidOperationException(name + " did not load");
            n += readAssets ? entry.assetBundle!.LoadAllAssets().Length : entry.assetBundle!.bundleName.Length;
        }
        BundleManager.UnloadAll(true);
        return n;
    }
}
