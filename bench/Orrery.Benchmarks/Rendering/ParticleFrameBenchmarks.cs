using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// Garbage per frame of 1,000 particles simulated and drawn: a whole frame on the null device and on the GL
/// device, and, side by side, the particle mesh's fill alone — through the copying array setters the renderer
/// used before (baseline) against the span setters that write into the mesh's own storage. The window frame
/// needs a display: run under xvfb-run.
/// Measured here (the two frames run on the sources before the mesh device, then after): null device 328 KB
/// → 0 B a frame, GL device 446 KB → 0 B (the old upload also made an index array and default-filled streams
/// each frame); the fill alone 168 KB → 0 B, 20 µs → 8.6 µs.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*ParticleFrame*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class ParticleFrameBenchmarks
{
    private const int Count = 1000, Vertices = Count * 4, Indices = Count * 6;

    private FrameRunner? _runner;
    private ParticleSystemRenderer? _renderer;
    private Mesh _fill = new("fill");
    private readonly Vector3[] _v = new Vector3[Vertices], _n = new Vector3[Vertices];
    private readonly Vector2[] _uv = new Vector2[Vertices];
    private readonly Color32[] _c = new Color32[Vertices];
    private readonly int[] _tri = new int[Indices];

    private void Scene(IGraphicsDevice device)
    {
        _runner = new FrameRunner(device, 1f / 60f);
        ForwardRenderer.Install();
        var cam = new GameObject("cam").AddComponent<EngineApi.Camera>();
        cam.transform.position = new Vector3(0, 0, -20);
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // a looping fountain held at the cap: particles are born and die every frame, the count stays near 1,000
        ps.playOnAwake = false;
        ps.loop = true;
        ps.maxParticles = Count;
        ps.startSpeed = 1f;
        ps.startSize = 0.2f;
        ps.startLifetime = 1f;
        var em = ps.emission; em.rateOverTime = 1500f;
        _renderer = go.AddComponent<ParticleSystemRenderer>();
        _renderer.sharedMaterial = new EngineApi.Material(EngineApi.Shader.Find(BuiltinShaders.UnlitName)!);
        ps.Play();
        for (int i = 0; i < 120; i++) _runner.RunFrame(); // compile, upload, grow buffers, reach the cap
        Check();
    }

    [GlobalCleanup(Targets = new[] { nameof(NullDeviceFrame), nameof(WindowFrame) })]
    public void Check()
    {
        int drawn = _renderer!.builtMesh?.vertexCount ?? 0;
        if (drawn < Vertices * 9 / 10) throw new InvalidOperationException("the last frame built " + drawn + " vertices, not about " + Vertices);
    }

    private static void Fresh()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
    }

    [GlobalSetup(Target = nameof(NullDeviceFrame))]
    public void SetupNull() { Fresh(); Scene(new NullGraphicsDevice(640, 360)); }

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        Fresh();
        var d = RaylibDevice.Open(new WindowOptions { title = "bench", width = 640, height = 360, vsync = false, resizable = false }, false, out var msg);
        Scene(d as RaylibDevice ?? throw new InvalidOperationException("The window frame needs a display (run under xvfb-run): " + msg));
    }

    [GlobalSetup(Targets = new[] { nameof(FillCopyingSetters), nameof(FillSpanSetters) })]
    public void SetupFill()
    {
        for (int i = 0; i < Indices; i++) _tri[i] = i / 6 * 4 + (i % 6) switch { 0 => 0, 1 => 1, 2 => 2, 3 => 0, 4 => 2, _ => 3 };
        _fill = new Mesh("fill");
        FillSpanSetters();
    }

    [Benchmark(Description = "frame, 1000 particles, null device")]
    public void NullDeviceFrame() => _runner!.RunFrame();

    [Benchmark(Description = "frame, 1000 particles, GL device")]
    public void WindowFrame() => _runner!.RunFrame();

    [Benchmark(Baseline = true, Description = "mesh fill: copying array setters (before)")]
    public void FillCopyingSetters()
    {
        var m = _fill;
        m.Clear();
        m.vertices = _v; m.normals = _n; m.uv = _uv; m.colors32 = _c;
        m.SetTriangles(_tri, 0);
    }

    [Benchmark(Description = "mesh fill: span setters (now)")]
    public void FillSpanSetters()
    {
        var m = _fill;
        m.SetVertices(_v); m.SetNormals(_n); m.SetUVs(0, _uv); m.SetColors(_c);
        m.SetIndices(_tri, 0);
    }
}
