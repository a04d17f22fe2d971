using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// One frame's update of 1,000 surface animations — 500 flip-books on their own clock (<see cref="LEDAnimation"/>,
/// 4 × 4 frames at 30 per second) and 500 texture scrolls (<see cref="UVScrollAnimation"/>), each on its own
/// material — against the same material writes done in one C# loop over the same materials. Headless: the frame
/// is the engine's update step with nothing to draw.
///   dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*SurfaceUpdate*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
public class SurfaceUpdateBenchmarks
{
    private const int Half = 500;
    private HeadlessRunner? _runner;
    private Material[] _ledMaterials = [], _scrollMaterials = [];
    private float[] _ledTime = [];
    private int[] _ledIndex = [];
    private readonly Vector2 _velocity = new(0.25f, 0.1f);

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(fixedFrameTime: 1f / 60f);
        var shader = Shader.Find(BuiltinShaders.UnlitName)!;
        var mesh = Primitives.Quad();
        _ledMaterials = new Material[Half];
        _scrollMaterials = new Material[Half];
        _ledTime = new float[Half];
        _ledIndex = new int[Half];
        for (int i = 0; i < Half; i++)
        {
            var led = new GameObject("led " + i);
            led.AddComponent<MeshFilter>().sharedMesh = mesh;
            led.AddComponent<MeshRenderer>().sharedMaterial = _ledMaterials[i] = new Material(shader);
            var a = led.AddComponent<LEDAnimation>();
            a.xCount = 4; a.yCount = 4; a.framePerSecond = 30;
            var belt = new GameObject("belt " + i);
            belt.AddComponent<MeshFilter>().sharedMesh = mesh;
            belt.AddComponent<MeshRenderer>().sharedMaterial = _scrollMaterials[i] = new Material(shader);
            var s = belt.AddComponent<UVScrollAnimation>();
            s.enableScrolling = true; s.scrollVelocity = _velocity;
            _ledIndex[i] = -1;
        }
        for (int i = 0; i < 30; i++) _runner.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true, Description = "one C# loop: the same material writes")]
    public void Loop()
    {
        float dt = 1f / 60f;
        var scale = new Vector2(0.25f, 0.25f);
        for (int i = 0; i < Half; i++)
        {
            _ledTime[i] += dt;
            int k = (int)(MathF.Floor(_ledTime[i] / (1f / 30f)) % 16);
            if (k != _ledIndex[i])
            {
                _ledMaterials[i].mainTextureOffset = new Vector2(scale.X * (k % 4), scale.Y * (4 - k / 4 - 1));
                _ledIndex[i] = k;
            }
            var m = _scrollMaterials[i];
            var o = m.mainTextureOffset + _velocity * dt;
            m.mainTextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
        }
    }

    [Benchmark(Description = "engine frame: 500 LEDAnimation + 500 UVScrollAnimation")]
    public void Components() => _runner!.RunFrame();
}
