using BenchmarkDotNet.Attributes;
using EngineApi;
using Orrery.Content.Pipeline.Bundles;

namespace Orrery.Benchmarks.Content;

/// <summary>
/// Loading the demo's content: its five bundles as `orrery build` writes them, from files, every asset read
/// (textures, meshes, materials, templates, the scene), against reading the same source files directly into
/// engine objects: the PNGs through the engine's raylib image load, the glTF meshes through SharpGLTF.
/// Both end with CPU-side objects; neither uploads to a GPU (the null device).
/// <para>Runs with tiered compilation off (<see cref="TieredCompilationOff"/> says why).</para>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TieredCompilationOff))]
public class DemoBundleLoadBenchmarks
{
    private string _dir = "";
    private string[] _bundleFiles = [];
    private string[] _pngs = [];
    private string[] _gltfs = [];

    [GlobalSetup]
    public void Setup()
    {
        // raylib reports every image it decodes on the console, which would bill the source path for output.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var built = Repository.BuildDemoContent();
        _dir = Directory.CreateTempSubdirectory("orrery-bench-bundles-").FullName;
        var files = new List<string>();
        // Dependencies first, the order a game loads them in.
        foreach (string name in new[] { "demo/textures.ab", "demo/meshes.ab", "demo/materials.ab", "demo/props.ab", "demo/centre.ab", "demo/arena.ab" })
        {
            string path = Path.Combine(_dir, name.Replace('/', '_'));
            File.WriteAllBytes(path, built["bundles/" + name]);
            files.Add(path);
        }
        _bundleFiles = [.. files];
        string content = Path.Combine(Repository.Demo, "content");
        _pngs = Directory.GetFiles(Path.Combine(content, "textures"), "*.png").Order(StringComparer.Ordinal).ToArray();
        _gltfs = Directory.GetFiles(Path.Combine(content, "meshes"), "*.gltf").Order(StringComparer.Ordinal).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public int SourceFiles()
    {
        int n = 0;
        foreach (string png in _pngs)
        {
            var t = Texture2D.FromImageBytes(File.ReadAllBytes(png), png);
            n += t.width;
            EngineApi.Object.DestroyImmediate(t);
        }
        foreach (string gltf in _gltfs)
        {
            var m = GltfReader.Read(gltf, Path.GetFileNameWithoutExtension(gltf), gltf, null);
            n += m.vertexCount;
            EngineApi.Object.DestroyImmediate(m);
        }
        return n;
    }

    [Benchmark]
    public int Bundles()
    {
        int n = 0;
        var open = new List<ContentBundle>(_bundleFiles.Length);
        foreach (string file in _bundleFiles)
        {
            var b = ContentBundle.LoadFromFile(file) ?? throw new InvalidOperationException("bundle " + file + " did not load");
            open.Add(b);
            n += b.LoadAllAssets().Length;
        }
        for (int i = open.Count - 1; i >= 0; i--) open[i].Unload(true);
        return n;
    }
}
