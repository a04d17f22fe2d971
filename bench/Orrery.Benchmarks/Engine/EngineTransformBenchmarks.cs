/*
 * Times reading world positions through two hierarchies, a wide one and a single deep chain, to
 * show what cached and invalidated matrices cost. Setup builds both and reads each once, so the
 * unmoved benchmark starts with its matrices already computed. The other two move the top
 * transform first and then sum the same array, which forces the recomputation into the timed part.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Engine;

/// <summary>
/// Reading the world positions of a 10,000-object hierarchy (a root, 100 branches, 99 leaves each):
/// after moving the root (every matrix below it recomputed once), and with nothing moved (all cached).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineTransformBenchmarks
{
    private Transform _root = null!;
    private Transform[] _all = null!;
    private Transform[] _chain = null!;
    /// <summary>
    /// Only the lowest bit is used, so the moved coordinate alternates between 0 and 1 and each
    /// call writes a value different from the last, even after the counter overflows.
    /// </summary>
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        // Parents are added before their children, so a read in list order finds the parent
        // already up to date. The total is 1 + 100 + 100 × 99 = 10,001 transforms.
        var all = new List<Transform>();
        _root = new GameObject("root").transform;
        all.Add(_root);
        for (int b = 0; b < 100; b++)
        {
            var branch = new GameObject("branch" + b).transform;
            branch.SetParent(_root, false);
            branch.localPosition = new Vector3(b, 0, 0);
            branch.localRotation = Rotations.Euler(0, b, 0);
            all.Add(branch);
            for (int l = 0; l < 99; l++)
            {
                var leaf = new GameObject("leaf").transform;
                leaf.SetParent(branch, false);
                leaf.localPosition = new Vector3(0, l, 1);
                all.Add(leaf);
            }
        }
        _all = all.ToArray();
        // a 10,000-deep chain: the worst case for dirty propagation and lazy recomputation
        var chain = new Transform[10_000];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = new GameObject("c").transform;
            if (i > 0) chain[i].SetParent(chain[i - 1], false);
            chain[i].localPosition = Axes.Up;
        }
        _chain = chain;
        SumPositions(_all);
        SumPositions(_chain);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    /// <summary>
    /// The sum is returned through the benchmarks so that the reads have a used result and cannot
    /// be optimised away.
    /// </summary>
    private static Vector3 SumPositions(Transform[] ts)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < ts.Length; i++) sum += ts[i].position;
        return sum;
    }

    [Benchmark(Baseline = true)]
    public Vector3 WorldPositions_Unmoved() => SumPositions(_all);

    [Benchmark]
    public Vector3 WorldPositions_AfterMovingRoot()
    {
        _root.position = new Vector3(0, (_tick++ & 1), 0);
        return SumPositions(_all);
    }

    [Benchmark]
    public Vector3 WorldPositions_DeepChain_AfterMovingRoot()
    {
        _chain[0].position = new Vector3((_tick++ & 1), 0, 0);
        return SumPositions(_chain);
    }
}
