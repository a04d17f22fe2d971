using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;
using EngineApi.Content;

namespace Orrery.Benchmarks.Content;

/// <summary>
/// Instantiating a 100-object template loaded from a bundle, against cloning the same hierarchy built in code
/// (the baseline; target: at most 1.5x); and a blocking load of one asset from an open bundle whose assets
/// have not been read, for bundles of 10 and of 1,000 assets (target: the same time for both). The asset is
/// dropped again after each load (<see cref="Assets.UnloadAsset"/>), so every load reads, checks, decompresses
/// and decodes it from the file.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ContentBundleBenchmarks
{
    [Params(10, 1000)]
    public int assetsInBundle;

    private GameObject _inCode = null!;
    private GameObject _fromBundle = null!;
    private ContentBundle _templates = null!;
    private ContentBundle _many = null!;
    private string _file = "";
    private string _middle = "";

    private static GameObject Hierarchy(Material material, Mesh mesh)
    {
        var root = new GameObject("Root");
        for (int b = 0; b < 9; b++)
        {
            var branch = new GameObject("Branch" + b);
            branch.transform.SetParent(root.transform, false);
            branch.transform.localPosition = new Vector3(b, 0, 0);
            branch.AddComponent<Light>().intensity = b;
            for (int l = 0; l < 10; l++)
            {
                var leaf = new GameObject("Leaf" + l);
                leaf.transform.SetParent(branch.transform, false);
                leaf.transform.localPosition = new Vector3(0, l, 0);
                leaf.AddComponent<MeshFilter>().sharedMesh = mesh;
                leaf.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        }
        return root;   // 1 + 9 + 90 = 100 objects
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        var mesh = Primitives.Cube();
        var material = new Material(Shader.Find(BuiltinShaders.StandardName)!, "m");
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            _inCode = Hierarchy(material, mesh);
            var w = new BundleWriter("templates.ab");
            w.AddAsset("assets/b/cube.mesh", mesh);
            w.AddAsset("assets/b/m.mat", material);
            w.AddAsset("assets/b/root.prefab", Hierarchy(material, mesh));
            _templates = ContentBundle.LoadFromMemory(w.ToArray())!;
        }
        _fromBundle = _templates.LoadAsset<GameObject>("Root")!;

        var many = new BundleWriter("many.ab");
        var rng = new Random(7);
        for (int i = 0; i < assetsInBundle; i++)
        {
            var t = new Texture2D(32, 32) { name = "t" + i };
            var px = new Color32[32 * 32];
            for (int p = 0; p < px.Length; p++) px[p] = new Color32((byte)rng.Next(4), (byte)(p & 255), 0, 255);
            t.SetPixels32(px);
            many.AddAsset("assets/many/t" + i + ".png", t);
        }
        _file = Path.Combine(Path.GetTempPath(), "orrery-bench-" + assetsInBundle + "-" + Environment.ProcessId + ".ab");
        File.WriteAllBytes(_file, many.ToArray());
        _many = ContentBundle.LoadFromFile(_file)!;
        _middle = "t" + assetsInBundle / 2;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        File.Delete(_file);
    }

    [Benchmark(Baseline = true)]
    public GameObject CloneHierarchyBuiltInCode()
    {
        var c = EngineApi.Object.Instantiate(_inCode);
        EngineApi.Object.DestroyImmediate(c);
        return c;
    }

    [Benchmark]
    public GameObject InstantiateTemplateFromBundle()
    {
        var c = EngineApi.Object.Instantiate(_fromBundle);
        EngineApi.Object.DestroyImmediate(c);
        return c;
    }

    [Benchmark]
    public EngineApi.Object LoadOneUnreadAsset()
    {
        var t = _many.LoadAsset(_middle)!;
        Assets.UnloadAsset(t);
        return t;
    }
}
