using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Content;

/// <summary>A game folder built by the content builder into a temporary storage root, as `orrery build`
/// writes a package: a template with a material and texture in a bundle of their own, a HUD atlas, the tables.</summary>
internal static class AssetHelperContent
{
    public static string Build()
    {
        LogUtil.level = LogUtil.LogLevel.Debug;
        Log.consoleEnabled = false;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        string game = Directory.CreateTempSubdirectory("orrery-bench-helper-").FullName;
        void Text(string rel, string text) => BenchGameFolder.Text(game, rel, text);
        void Png(string rel, int size)
        {
            var t = new Texture2D(size, size);
            for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 0, 255));
            string p = Path.Combine(game, "content", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, t.EncodeToPNG());
        }
        Png("textures/wood.png", 8);
        Text("materials/wood.mat.yaml", "shader: Orrery/Standard\nvalues:\n  _MainTex: textures/wood.png\n");
        Text("props/crate.tpl.yaml", BenchGameFolder.CrateTemplate);
        for (int i = 0; i < 16; i++) Png("images/hud/icon" + i + ".png", 8);
        Text("images/hud/atlas.yaml", "padding: 1\n");
        Text("bundles.yaml", """
            bundles:
              - name: shared/materials
                include: [materials, textures]
              - name: props/crate
                include: [props]
              - name: ui/hud
                include: [images]
            """);
        BenchGameFolder.BuildAndInstall(game);
        return game;
    }

    public static void Remove(string game)
    {
        BundleManager.Forget();
        BundleConfig.Reset();
        FileUtils.RemoveAllSearchPaths();
        Directory.Delete(game, true);
    }
}

/// <summary>Cloning a cached bundle's template through the asset helper (name normalised, the manifest's
/// dependencies and the bundle found in the cache, the template looked up) against cloning the same loaded
/// template directly. Each clone is destroyed again, in both.</summary>
[MemoryDiagnoser]
public class AssetHelperCreateBenchmarks
{
    private string _game = "";
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = AssetHelperContent.Build();
        EngineApi.Object.DestroyImmediate(BundleHelper.LoadAndCreate("Props/Crate", 0));   // loaded and cached from here on
        _template = BundleManager.GetBundleRef("props/crate.ab")!.LoadAsset<GameObject>("Crate")!;
    }

    [GlobalCleanup]
    public void Cleanup() => AssetHelperContent.Remove(_game);

    [Benchmark(Baseline = true)]
    public void Instantiate() => EngineApi.Object.DestroyImmediate(EngineApi.Object.Instantiate(_template));

    [Benchmark]
    public void LoadAndCreate() => EngineApi.Object.DestroyImmediate(BundleHelper.LoadAndCreate("Props/Crate", 0));

    /// <summary>What LoadAndCreate adds to the clone: the cached loads (dependencies first) ...</summary>
    [Benchmark]
    public AssetBundleRef? CachedLoadWithDependencies() => BundleHelper.LoadWithDependencies("Props/Crate", 0);

    /// <summary>... and the template's look-up in the bundle.</summary>
    [Benchmark]
    public GameObject? TemplateLookup() => BundleManager.GetBundleRef("props/crate.ab")!.LoadAsset<GameObject>("Crate");
}

/// <summary>A sprite found by name through the lookup tables (its atlas's bundle cached) against a dictionary
/// look-up of the same name.</summary>
[MemoryDiagnoser]
public class SpriteByNameBenchmarks
{
    private string _game = "";
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly string _name = "icon7";

    [GlobalSetup]
    public void Setup()
    {
        _game = AssetHelperContent.Build();
        for (int i = 0; i < 16; i++) _byName["icon" + i] = BundleConfig.Get().GetSprite("icon" + i)!;
    }

    [GlobalCleanup]
    public void Cleanup() => AssetHelperContent.Remove(_game);

    [Benchmark(Baseline = true)]
    public Sprite? DictionaryLookup() => _byName.TryGetValue(_name, out Sprite? s) ? s : null;

    [Benchmark]
    public Sprite? GetSprite() => BundleConfig.Get().GetSprite(_name);
}
