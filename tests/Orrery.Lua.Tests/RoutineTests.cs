/*
 * Runs Lua coroutines against a headless frame loop and checks in which frame they continue. The
 * constructor builds a runner with 0.1-second frames and a proxy component bound to the test's VM;
 * RunFrames then advances time and the proxy resumes the routines. Scripts record their progress
 * with mark(), which writes entries such as 'step@1' into a global table that the Trace property
 * joins into one string. FrameLoop is static, so it is reset both before and after a test.
 */
using EngineApi;
using Orrery.Lua;

namespace Orrery.Lua.Tests;

public class RoutineTests : LuaTestBase
{
    /// <summary>
    /// Finishes only when the test calls Finish, so the frame in which a waiting routine continues
    /// is under the test's control.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private readonly HeadlessRunner _runner;
    private readonly LuaProxyBehaviour _proxy;

    public RoutineTests()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.1f);
        _proxy = new GameObject("lua proxy").AddComponent<LuaProxyBehaviour>();
        _proxy.Initialize(Lua);
        Run("trace = {} function mark(s) trace[#trace + 1] = s .. '@' .. frame end frame = 0");
        // The expected traces rely on this callback running before the routines of the same frame;
        // otherwise marks would carry the previous frame's number.
        _proxy.frameCallback = () => Lua["frame"] = Time.frameCount;
    }

    /// <summary>
    /// Walking a Lua table gives no guaranteed order, so the entries are sorted by their integer
    /// key, which arrives as a long.
    /// </summary>
    private string Trace => string.Join(" ", Lua.GetTable("trace")!.Pairs().OrderBy(p => (long)p.Key).Select(p => p.Value));

    [Fact]
    public void A_routine_that_spins_past_the_call_budget_is_stopped_at_its_line_and_the_others_go_on()
    {
        Lua.CallBudgetMilliseconds = 200;
        Lua.DoString("""
            coroutine.start(function() while true do mark('beat') coroutine.step() end end)
            coroutine.start(function()
              coroutine.step()
              while true do end
            end)
            """, "game/routines.lua");
        _runner.RunFrames(4);
        string error = Assert.Single(Reported);
        Assert.StartsWith("script ran longer than 200 ms, stopped at game/routines.lua:4", error);
        Assert.Equal(5, Trace.Split(' ').Length);                 // at its start and in each of the 4 frames
    }

    [Fact]
    public void Routines_wait_frames_seconds_and_operations_and_the_proxy_calls_back_every_frame()
    {
        var op = new TestOperation();
        Lua["op"] = op;
        Run("""
            coroutine.start(function(a, b)
              mark('start' .. a .. b)
              coroutine.step()
              mark('step')
              coroutine.step(2)
              mark('step2')
              coroutine.wait(0.3)
              mark('wait')
              coroutine.www(op)
              mark('op')
            end, 1, 2)
            """);
        // start runs at once, in frame 0. One step leads to frame 1, step(2) to frame 3, and 0.3
        // seconds at 0.1 per frame to frame 6. The operation is still open in frame 8, so no 'op'
        // mark appears yet.
        _runner.RunFrames(8);
        Assert.Equal("start12@0 step@1 step2@3 wait@6", Trace);
        op.Finish();
        _runner.RunFrames(1);
        Assert.Equal("start12@0 step@1 step2@3 wait@6 op@9", Trace);
    }

    [Fact]
    public void An_error_inside_a_routine_is_reported_with_a_traceback_and_others_go_on()
    {
        Run("""
            coroutine.start(function() coroutine.step() Zoo.Dog.Make('d'):Fail('in routine') end)
            coroutine.start(function() coroutine.step() coroutine.step() mark('other') end)
            """);
        // The first routine fails in frame 1; the second needs two steps and marks in frame 2,
        // after that failure.
        _runner.RunFrames(3);
        Assert.Single(Reported);
        Assert.Contains("in routine", Reported[0]);
        Assert.Contains("stack traceback:", Reported[0]);
        Assert.Equal("other@2", Trace);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Endless_recursion_through_routines_raises_stack_overflow_and_the_vm_goes_on()
    {
        var r = (object?[])Run("""
            depth = 0
            local function dive() depth = depth + 1 coroutine.start(dive) end
            local ok, e = pcall(dive)
            return ok, depth
            """)!;
        Assert.Equal(true, r[0]);                   // the routine one level too deep fails, its callers go on
        // pcall calls the first dive directly, which counts 1, and each permitted nested routine
        // adds one more.
        Assert.Equal((long)LuaRoutine.MaxNesting + 1, r[1]);
        Assert.Contains(Reported, m => m.Contains("stack overflow"));
        Assert.Equal(3L, Run("return 1 + 2"));
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Stopped_routines_do_not_resume_and_waits_outside_a_routine_are_errors()
    {
        Run("co = coroutine.start(function() while true do mark('tick') coroutine.step() end end)");
        // The start gives tick@0 and the two frames tick@1 and tick@2; the three frames after the
        // stop must add nothing.
        _runner.RunFrames(2);
        Run("coroutine.stop(co)");
        _runner.RunFrames(3);
        Assert.Equal("tick@0 tick@1 tick@2", Trace);
        var r = (object?[])Run("return pcall(coroutine.wait, 1)")!;
        Assert.Contains("must be called inside a coroutine", (string)r[1]!);
    }

    [Fact]
    public void Routines_end_with_their_proxy_component()
    {
        Run("coroutine.start(function() while true do mark('tick') coroutine.step() end end)");
        _runner.RunFrames(1);
        EngineApi.Object.Destroy(_proxy.gameObject);
        // A routine that outlived its proxy would also leave tick@3 and tick@4.
        _runner.RunFrames(3);
        Assert.Equal("tick@0 tick@1 tick@2", Trace);     // destruction happens at the end of frame 2
    }

    [Fact]
    public void Engine_objects_keep_their_identity()
    {
        var others = Enumerable.Range(0, 300).Select(i => new GameObject("g" + i)).ToArray();
        Run("seen = {}");
        var seen = Lua.GetTable("seen")!;
        for (int i = 0; i < others.Length; i++) seen[i + 1] = others[i];
        Lua["a"] = _proxy.gameObject;
        Lua["b"] = _proxy.gameObject;
        Lua["p"] = _proxy;
        Lua["again"] = others[123];
        // seen[124] is others[123], as Lua counts from 1. A game object and its component are two
        // objects, hence the false.
        Assert.Equal(new object?[] { true, true, false }, Run("return rawequal(a, b), rawequal(again, seen[124]), rawequal(a, p)"));
        Assert.Same(others[299], Run("return seen[300]"));
    }

    public override void Dispose()
    {
        FrameLoop.Reset();
        base.Dispose();
    }
}
