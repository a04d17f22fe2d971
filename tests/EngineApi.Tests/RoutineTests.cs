/*
 * Pins down when routines resume, how they end and what is cleaned up afterwards. Most tests start
 * iterators on a small host behaviour, advance the engine by a fixed number of frames, and compare
 * a trace of labels stamped with the frame number. StartRoutine runs the body at once up to its
 * first yield, so a routine started before any frame has already taken one step. The expected
 * counts and frame numbers all build on that.
 */
using System.Collections;
using EngineApi;

namespace EngineApi.Tests;

public class RoutineTests : EngineTestBase
{
    private sealed class Host : Behaviour { }

    private readonly Host _host;

    public RoutineTests() { _host = new GameObject("host").AddComponent<Host>(); }   // after the base resets the engine
    private readonly List<string> _trace = new();

    /// <summary>
    /// Writes entries such as "null@1", so one comparison covers both the order of steps and the
    /// frame of each.
    /// </summary>
    private void Mark(string what) => _trace.Add(what + "@" + Time.frameCount);

    [Fact]
    public void Each_wait_kind_resumes_when_it_should()
    {
        IEnumerator Body()
        {
            Mark("start");
            yield return null;
            Mark("null");
            yield return WaitFrame.Instance;
            Mark("frame");
            yield return new WaitSeconds(0.1f);          // 5 frames of 0.02
            Mark("seconds");
            yield return WaitEndOfFrame.Instance;
            Mark("end");
            yield return new WaitRealSeconds(0.06f);
            Mark("real");
            int n = Time.frameCount;
            // Counts from the frame in which the wait begins: n is 10 here, so the condition first
            // holds in frame 12.
            yield return new WaitUntil(() => Time.frameCount >= n + 2);
            Mark("until");
        }
        _host.StartRoutine(Body());
        Assert.Equal(new[] { "start@0" }, _trace);        // runs at once up to its first wait
        runner.RunFrames(14);
        // The end-of-frame wait begins in frame 7 and finishes in that same frame. The real-time
        // wait of 0.06 then takes three frames of 0.02, from 7 to 10.
        Assert.Equal(new[] { "start@0", "null@1", "frame@2", "seconds@7", "end@7", "real@10", "until@12" }, _trace);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        // At half speed a frame adds 0.01 game seconds but still 0.02 real ones, so the same 0.1
        // wait takes ten frames in one routine and five in the other.
        Time.timeScale = 0.5f;
        IEnumerator Game() { yield return new WaitSeconds(0.1f); Mark("game"); }
        IEnumerator Real() { yield return new WaitRealSeconds(0.1f); Mark("real"); }
        _host.StartRoutine(Game());
        _host.StartRoutine(Real());
        runner.RunFrames(12);
        Assert.Equal(new[] { "real@5", "game@10" }, _trace);
    }

    [Fact]
    public void End_of_frame_wait_runs_after_rendering_in_the_same_frame()
    {
        // The renderer writes into the same list as the routine, which makes their order within a
        // frame visible.
        var renderer = new RecordingRenderer(_trace);
        FrameLoop.renderer = renderer;
        var b = _host.gameObject.AddComponent<FrameHook>();
        b.onFrame = () =>
        {
            // Starts the loop once, from inside frame 1 and ahead of its rendering, so the first
            // wait can still finish in that frame.
            if (Time.frameCount != 1) return;
            _host.StartRoutine(EndLoop());
        };
        IEnumerator EndLoop()
        {
            // Two rounds only, so frame 3 shows a render with no routine entry after it.
            for (int i = 0; i < 2; i++) { yield return WaitEndOfFrame.Instance; Mark("eof"); }
        }
        runner.RunFrames(3);
        Assert.Equal(new[] { "render@1", "eof@1", "render@2", "eof@2", "render@3" }, _trace);
    }

    private sealed class FrameHook : Behaviour
    {
        public Action? onFrame;
        protected internal override void OnFrame() => onFrame?.Invoke();
    }

    private sealed class RecordingRenderer(List<string> trace) : IFrameRenderer
    {
        public void Render(IGraphicsDevice device) => trace.Add("render@" + Time.frameCount);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_outer_one_continues_when_they_end()
    {
        IEnumerator Inner(string tag) { Mark(tag + "-in"); yield return null; Mark(tag + "-out"); }
        IEnumerator Outer()
        {
            // A yielded enumerator is stepped as part of this routine, so "between" follows in the
            // frame where the inner one ends.
            yield return Inner("a");
            Mark("between");
            var started = _host.StartRoutine(Inner("b"));
            // Unlike the inline case, the outer routine resumes one frame after the other has
            // ended: "b-out" in frame 2, "after" in frame 3.
            yield return started;                        // waiting on another routine's handle
            Mark("after");
        }
        _host.StartRoutine(Outer());
        runner.RunFrames(4);
        Assert.Equal(new[] { "a-in@0", "a-out@1", "between@1", "b-in@1", "b-out@2", "after@3" }, _trace);
    }

    [Fact]
    public void Stopping_one_routine_by_handle_or_enumerator_and_all()
    {
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var ra = _host.StartRoutine(Count(() => a++));
        // The enumerator is kept because stopping by enumerator needs the very object that was
        // started; another call to Count would make a different one.
        var eb = Count(() => b++);
        _host.StartRoutine(eb);
        _host.StartRoutine(Count(() => c++));
        runner.RunFrame();
        _host.StopRoutine(ra);
        _host.StopRoutine(eb);
        runner.RunFrame();
        // Each counter is 1 after the start and 2 after the first frame; only c gets a third step.
        Assert.Equal((2, 2, 3), (a, b, c));
        _host.StopAllRoutines();
        runner.RunFrames(2);
        Assert.Equal(3, c);
        Assert.True(ra.isDone && ra.wasStopped);
    }

    [Fact]
    public void A_routine_can_stop_itself_and_an_exception_ends_it_with_a_log_line()
    {
        Routine? self = null;
        // The first yield lets StartRoutine return and fill in self before it is used. Stopping
        // does not cut the running step short: the code goes on to its next yield and is not
        // resumed from there.
        IEnumerator Stopper() { yield return null; _host.StopRoutine(self); Mark("after-stop"); yield return null; Mark("never"); }
        IEnumerator Thrower() { yield return null; throw new InvalidOperationException("routine failed here"); }
        self = _host.StartRoutine(Stopper());
        var t = _host.StartRoutine(Thrower());
        runner.RunFrames(3);
        Assert.Equal(new[] { "after-stop@1" }, _trace);
        // A routine that fails counts as done but not as stopped, which lets callers tell the two
        // endings apart.
        Assert.True(t.isDone && !t.wasStopped);
        Assert.True(log.Contains(LogChannel.Exception, "routine failed here"));
    }

    [Fact]
    public void Routines_of_a_destroyed_behaviour_stop()
    {
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        var r = _host.StartRoutine(Count());
        runner.RunFrame();
        Object.Destroy(_host.gameObject);   // between frames: takes effect at the end of the next frame
        runner.RunFrames(3);
        // One step at the start, one in the frame before Destroy, and one in the frame at whose
        // end the destruction takes effect.
        Assert.Equal(3, n);
        Assert.True(r.wasStopped);
    }

    [Fact]
    public void Async_operation_and_worker_task_waits()
    {
        var gate = new ManualResetEventSlim();
        // The gate holds the worker back, so the task cannot finish during the first three frames,
        // however the threads are scheduled.
        var task = WorkerTask.Run(() => { gate.Wait(); return 42; });
        int got = 0;
        IEnumerator WaitTask() { yield return task; got = task.result; Mark("task"); }
        _host.StartRoutine(WaitTask());
        runner.RunFrames(3);
        Assert.Empty(_trace);
        gate.Set();
        // Waits for the worker without running frames, so the routine resumes in exactly frame 4.
        Assert.True(SpinWait.SpinUntil(() => task.isDone, 5000));
        runner.RunFrame();
        Assert.Equal(42, got);
        Assert.Equal(new[] { "task@4" }, _trace);
    }
}

public class RoutineStartTests : EngineTestBase
{
    private sealed class StartsEarly : Behaviour
    {
        public int steps;
        protected internal override void OnCreated() => StartRoutine(Count());
        private System.Collections.IEnumerator Count() { while (true) { steps++; yield return null; } }
    }

    [Fact]
    public void A_routine_can_start_in_OnCreated_of_an_enabled_behaviour()
    {
        var b = new GameObject("early").AddComponent<StartsEarly>();
        // AddComponent has already run OnCreated, and with it the first step, by the time it
        // returns.
        Assert.Equal(1, b.steps);
        runner.RunFrames(2);
        Assert.Equal(3, b.steps);
        Assert.Empty(log.Messages(LogChannel.Exception));
    }
}

/// <summary>However a routine ends, the enumerators it stepped are disposed, innermost first, so their
/// <c>finally</c> blocks run — and never in the middle of their own step.</summary>
public class RoutineDisposalTests : EngineTestBase
{
    private sealed class Host : Behaviour { }

    private readonly Host _host;
    private readonly List<string> _trace = new();

    public RoutineDisposalTests() { _host = new GameObject("host").AddComponent<Host>(); }

    /// <summary>
    /// The handle arrives in a one-element array because it exists only after StartRoutine returns,
    /// when the first step has already run. Reading it in the second step is therefore early
    /// enough. With the defaults, stopNow is null and self is not touched.
    /// </summary>
    private IEnumerator Inner(Func<bool>? stopNow = null, Routine?[]? self = null)
    {
        try
        {
            _trace.Add("inner runs");
            yield return null;
            // Stop is called here during the routine's own step, so the finally block has to wait
            // until this step reaches its yield.
            if (stopNow?.Invoke() == true) { self![0]!.Stop(); _trace.Add("inner goes on after Stop"); }
            yield return null;
            throw new InvalidOperationException("fails on its third step");
        }
        finally { _trace.Add("inner finally"); }
    }

    private IEnumerator Outer(IEnumerator inner)
    {
        // "outer resumed" would need the inner enumerator to end normally, which it does not do in
        // any of the cases.
        try { yield return inner; _trace.Add("outer resumed"); }
        finally { _trace.Add("outer finally"); }
    }

    [Theory]
    [InlineData("stopped from outside")]
    [InlineData("stopped from inside")]
    [InlineData("behaviour destroyed")]
    [InlineData("inner fails")]
    public void Every_ending_runs_the_finally_blocks_innermost_first(string ending)
    {
        var self = new Routine?[1];
        using var log = Log.Capture();
        Routine r = _host.StartRoutine(Outer(Inner(() => ending == "stopped from inside", self)));
        self[0] = r;
        Assert.Equal(["inner runs"], _trace);
        if (ending == "stopped from outside") r.Stop();
        if (ending == "behaviour destroyed") Object.DestroyImmediate(_host.gameObject);
        // Two frames are enough to reach the throw in the third step; the cases ended beforehand
        // must add nothing to the trace in these frames.
        runner.RunFrames(4);

        string[] expected = ending == "stopped from inside"
            ? ["inner runs", "inner goes on after Stop", "inner finally", "outer finally"]
            : ["inner runs", "inner finally", "outer finally"];
        Assert.Equal(expected, _trace);
        Assert.True(r.isDone);
        // Stopping or destroying must not be reported as an exception; only the failing case may
        // log one.
        Assert.Equal(ending == "inner fails", log.entries.Any(e => e.channel == LogChannel.Exception));
    }
}
