using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Engine;

/// <summary>
/// Per-frame cost of the frame loop with 10,000 live behaviours that have every-frame calls
/// (headless device, no renderer). Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineFrameBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void OnFrame() => angle += Time.deltaTime;
    }

    private sealed class Mover : Behaviour
    {
        private Transform _t = null!;
        protected override void OnFirstFrame() => _t = transform;
        protected override void OnFrame() => _t.localPosition += new Vector3(Time.deltaTime, 0, 0);
    }

    private sealed class Waiter : Behaviour
    {
        protected override void OnFirstFrame() => StartRoutine(Loop());
        protected override void OnFrame() { }
        private static System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return WaitFrame.Instance;
                yield return WaitEndOfFrame.Instance;
            }
        }
    }

    [Params(10_000)]
    public int Behaviours;

    [GlobalSetup(Target = nameof(Frame_EveryFrameCalls))]
    public void SetupSpinners() => Setup(go => go.AddComponent<Spinner>());

    [GlobalSetup(Target = nameof(Frame_EveryFrameCalls_MovingTransforms))]
    public void SetupMovers() => Setup(go => go.AddComponent<Mover>());

    [GlobalSetup(Target = nameof(Frame_EveryFrameCalls_RoutinesWaiting))]
    public void SetupWaiters() => Setup(go => go.AddComponent<Waiter>());

    private void Setup(Action<GameObject> add)
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        Time.clock = new ManualClock();
        for (int i = 0; i < Behaviours; i++) add(new GameObject("b" + i));
        for (int i = 0; i < 3; i++) FrameLoop.RunFrame(1 / 60.0);   // first frames done, lists grown
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    /// <summary>One whole frame: input, physics stage, 10,000 OnFrame calls, routines, after-frame, rendering, destruction.</summary>
    [Benchmark]
    public void Frame_EveryFrameCalls() => FrameLoop.RunFrame(1 / 60.0);

    /// <summary>The same with every behaviour moving its own transform.</summary>
    [Benchmark]
    public void Frame_EveryFrameCalls_MovingTransforms() => FrameLoop.RunFrame(1 / 60.0);

    /// <summary>The same with every behaviour running a routine that waits a frame or the end of the frame.</summary>
    [Benchmark]
    public void Frame_EveryFrameCalls_RoutinesWaiting() => FrameLoop.RunFrame(1 / 60.0);
}
