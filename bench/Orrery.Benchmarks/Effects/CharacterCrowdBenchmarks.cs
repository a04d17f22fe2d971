using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// The scene merging is for: characters of 6 skinned parts (<see cref="BenchCharacter"/>), all under one material, in a
/// 1280×720 window — one filling the screen, or 1, 10 or 50 at gameplay distance (5 abreast, rows 3 units apart, the
/// front one about 45 pixels high and 215 wide), every one of them in view. Each merged by <c>Combine</c> against its 6
/// parts drawn separately; beside them the merged characters drawn submesh by submesh (one draw per part, as a crowd of
/// them was drawn before a renderer's slots were read for index ranges), the frame without characters (clear and
/// present) and both sides on the null device, which is the engine's own share of the frame: skinning on the CPU,
/// culling, sorting and the draw records, no GL.
/// Measured here (Mesa llvmpipe under Xvfb, 15 threads; merged ÷ separate, median and range of 3 runs, two sets of 3 on
/// a shared machine): 1 filling the screen 0.93× (0.86–1.13) and 0.99× (0.88–0.99); 1 at gameplay distance 1.01×
/// (0.95–1.13); 10 of them 0.94× (0.90–0.97) and 0.93× (0.87–0.95); 50 of them 0.94× (0.92–1.01) and 0.88×
/// (0.87–0.93), where the one-by-one row is 1.00× to 1.12×. The frame without characters is 0.95–1.43 ms; the engine's
/// share at 50 is 1.86 ms separate, 1.45 ms merged, most of it skinning 112,500 vertices on the CPU.
/// Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*CharacterCrowd*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class CharacterCrowdBenchmarks
{
    private const int Width = 1280, Height = 720, Abreast = 5;
    private FrameRunner? _runner;
    private IGraphicsDevice? _device;
    private readonly List<Transform> _moving = new();
    private readonly List<Game.MeshCombiner> _characters = new();
    private float _t;

    [Params("1 filling the screen", "1 at gameplay distance", "10 at gameplay distance", "50 at gameplay distance")]
    public string Characters { get; set; } = "10 at gameplay distance";

    private void Scene(bool merged, bool headless = false, bool empty = false, bool oneByOne = false)
    {
        int count = int.Parse(Characters.Split(' ')[0]);
        bool close = Characters.Contains("filling");
        if (headless)
        {
            FrameLoop.Reset();
            RenderingState.Reset();
            Log.consoleEnabled = false;
            _device = new NullGraphicsDevice(Width, Height);
        }
        else
        {
            var window = Orrery.Benchmarks.Rendering.BenchWindow.Open(Width, Height);
            window.keepOpenOnDispose = true;
            _device = window;
        }
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install().mergeSubmeshDraws = !oneByOne;
        // close: the row of parts (4.8 units) spans the window's width; far: a third-person view over the crowd
        var material = close ? BenchCharacter.Stage(new Vector3(0, 0.75f, -2.4f), Vector3.Zero)
            : BenchCharacter.Stage(new Vector3(0, 4, -14), new Vector3(12, 0, 0));

        _moving.Clear();
        _characters.Clear();
        for (int c = 0; c < (empty ? 0 : count); c++)
        {
            int across = Math.Min(count, Abreast);
            var at = new Vector3((c % Abreast - (across - 1) / 2f) * 5.5f, 0, c / Abreast * 3f);
            _characters.Add(BenchCharacter.Build("hero" + c, at, material, _moving));
        }
        _runner.RunFrame();
        if (merged) foreach (var c in _characters) c.Combine();
        for (int i = 0; i < 10; i++) Frame();
        BenchCharacter.Check(_characters, merged);
        foreach (var c in _characters)
            foreach (var r in c.GetComponentsInChildren<SkinnedMeshRenderer>(false))
                if (r.enabled && !r.isVisible) throw new InvalidOperationException(c.name + "'s " + r.name + " is out of view: the scene is not what it claims");
        var draws = _device is RaylibDevice w ? w.draws : ((NullGraphicsDevice)_device).draws;
        Console.WriteLine("// " + (empty ? "no characters" : Characters + (merged ? ", merged" : ", separate")) + (headless ? ", null device: " : ": ")
            + draws.Count(d => d.kind == DrawKind.Mesh) + " draws");
    }

    private void Frame()
    {
        _t += 1f / 60f;
        BenchCharacter.Animate(_moving, _t);
        _runner!.RunFrame();
    }

    [GlobalSetup(Target = nameof(Separate))] public void SetupSeparate() => Scene(false);
    [GlobalSetup(Target = nameof(Merged))] public void SetupMerged() => Scene(true);
    [GlobalSetup(Target = nameof(MergedOneByOne))] public void SetupMergedOneByOne() => Scene(true, oneByOne: true);
    [GlobalSetup(Target = nameof(Empty))] public void SetupEmpty() => Scene(false, empty: true);
    [GlobalSetup(Target = nameof(SeparateEngineOnly))] public void SetupSeparateEngineOnly() => Scene(false, headless: true);
    [GlobalSetup(Target = nameof(MergedEngineOnly))] public void SetupMergedEngineOnly() => Scene(true, headless: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    [Benchmark(Baseline = true, Description = "6 skinned parts each, drawn separately")]
    public void Separate() => Frame();

    [Benchmark(Description = "each merged by Combine")]
    public void Merged() => Frame();

    [Benchmark(Description = "merged, its submeshes drawn one by one")]
    public void MergedOneByOne() => Frame();

    [Benchmark(Description = "the same frame without the characters")]
    public void Empty() => Frame();

    [Benchmark(Description = "separately, null device: the engine's share")]
    public void SeparateEngineOnly() => Frame();

    [Benchmark(Description = "merged, null device: the engine's share")]
    public void MergedEngineOnly() => Frame();
}
