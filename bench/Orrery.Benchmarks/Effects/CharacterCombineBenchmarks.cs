using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// One frame of a character of 6 skinned parts (<see cref="BenchCharacter"/>: 2,250 vertices, 3,744 triangles, 12 bones,
/// the skeleton moving every frame) seen close, about 40 % of the window's width: the parts merged by
/// <see cref="Game.MeshCombiner"/>'s <c>Combine</c> against the same parts drawn as 6 skinned renderers. Beside them, for
/// where the time goes: the merged character drawn submesh by submesh (<see cref="ForwardRenderer.mergeSubmeshDraws"/>
/// off), the same 6 parts as plain mesh renderers (no skinning, no upload: what drawing those pixels costs) and the frame
/// without the character (clear and present). Three window sizes show how much of it is pixels.
/// <c>CharacterCrowdBenchmarks</c> has the scene merging is for: many characters at gameplay distance.
/// Measured here (Mesa llvmpipe under Xvfb, 15 threads; 3 runs, median and range of merged ÷ separate): 0.97× (0.93–1.02)
/// at 1280×720, 1.00× (0.99–1.09) at 640×360, 1.03× (1.01–1.03) at 320×240; the frame without the character is
/// 0.51×, 0.55× and 0.54× (1.25, 0.95 and 0.79 ms: llvmpipe handing the frame to its threads), and the 6 parts
/// unskinned cost what the skinned ones do. Merged, the character is 1 draw instead of 6 and the pixels are the same.
/// Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*CharacterCombine*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class CharacterCombineBenchmarks
{
    private FrameRunner? _runner;
    private readonly List<Transform> _moving = new();
    private float _t;

    [Params("320x240", "640x360", "1280x720")]
    public string Window { get; set; } = "640x360";

    private void Scene(bool merged, bool still = false, bool oneByOne = false, bool empty = false)
    {
        var size = Window.Split('x');
        var device = Orrery.Benchmarks.Rendering.BenchWindow.Open(int.Parse(size[0]), int.Parse(size[1]));
        device.keepOpenOnDispose = true;
        _runner = new FrameRunner(device, 1f / 60f);
        ForwardRenderer.Install().mergeSubmeshDraws = !oneByOne;
        var material = BenchCharacter.Stage(new Vector3(0, 1, -6), Vector3.Zero);

        _moving.Clear();
        var hero = empty ? null : BenchCharacter.Build("hero", Vector3.Zero, material, _moving, skinned: !still);
        _runner.RunFrame();
        if (merged) hero!.Combine();
        for (int i = 0; i < 10; i++) Frame();
        if (hero is not null && !still) BenchCharacter.Check([hero], merged);
        Console.WriteLine("// " + Window + ": " + device.draws.Count(c => c.kind == DrawKind.Mesh) + " draws");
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
    [GlobalSetup(Target = nameof(Empty))] public void SetupEmpty() => Scene(false, still: true, empty: true);
    [GlobalSetup(Target = nameof(Unskinned))] public void SetupUnskinned() => Scene(false, still: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    [Benchmark(Baseline = true, Description = "6 skinned parts drawn separately")]
    public void Separate() => Frame();

    [Benchmark(Description = "the 6 parts merged by Combine")]
    public void Merged() => Frame();

    [Benchmark(Description = "merged, its 6 submeshes drawn one by one")]
    public void MergedOneByOne() => Frame();

    [Benchmark(Description = "the 6 parts as plain mesh renderers, not skinned")]
    public void Unskinned() => Frame();

    [Benchmark(Description = "the same frame without the character")]
    public void Empty() => Frame();
}
