using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orrery.Lua;

namespace Orrery.Lua.Tests;

/// <summary>A call into the VM that runs past its budget is stopped at the script's line, and the next call runs.</summary>
public class CallBudgetTests : LuaTestBase
{
    private const int Budget = 200;

    // The loop spins in the third frame's update. Compiled: after a few iterations LuaJIT runs it as a trace that
    // loops with no exit, where no hook fires; interpreted: jit.off() in the chunk.
    [Theory]
    // (the lines the loop spans: it is stopped wherever it is)
    [InlineData("compiled", "", "while true do end", 5, 5)]
    [InlineData("interpreted", "jit.off()", "while true do end", 5, 5)]
    [InlineData("compiled, with work", "", "local i = 0\n  while true do\n    i = i + 1\n  end", 6, 8)]
    [InlineData("compiled, calling a function", "", "local n = 0\n  local function f(x) return x + 1 end\n  while true do n = f(n) end", 6, 7)]
    [InlineData("interpreted, in value operators", "jit.off()", "local v = Vector3(1, 2, 3)\n  while true do v = v + Vector3.zero end", 6, 6)]
    public void An_endless_loop_in_an_update_is_stopped_at_its_line_and_the_next_frame_runs(string kind, string mode, string loop, int first, int last)
    {
        Lua.CallBudgetMilliseconds = Budget;
        Assert.True(Lua.StopsCompiledLoops, kind);
        Lua.DoString(mode + "\nframes = 0\nfunction update(frame)\n  frames = frame\n  if frame == 3 then " + loop + " end\nend", "game/loop.lua");
        Action<int> update = Lua.GetFunction("update")!.ToIntCallback();
        var clock = Stopwatch.StartNew();
        for (int frame = 1; frame <= 5; frame++)
        {
            update(frame);
            Lua.ReleaseQueued();
        }
        Assert.Equal(5L, Lua["frames"]);
        string error = Assert.Single(Reported);
        Match m = Regex.Match(error, @"^script ran longer than 200 ms, stopped at game/loop.lua:(\d+)\nstack traceback:\n");
        Assert.True(m.Success, error);
        Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), first, last);
        Assert.Equal(1, Lua.StoppedCalls);
        Assert.InRange(clock.ElapsedMilliseconds, Budget, Budget + 3000);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Every_entry_point_is_watched_chunks_calls_by_name_and_routines()
    {
        Lua.CallBudgetMilliseconds = Budget;
        Lua.DoString("function spin() while true do end end", "game/spin.lua");
        Assert.Null(Lua.DoString("spin()", "game/chunk.lua"));
        Assert.True(Lua.lastRunFailed);
        Assert.Null(Lua.GetFunction("spin")!.Call());
        Assert.False(Lua.GetFunction("spin")!.Invoke(1.5));
        Assert.Equal(3, Reported.Count);
        Assert.All(Reported, e => Assert.StartsWith("script ran longer than 200 ms, stopped at game/spin.lua:1", e));
        Assert.Equal(3, Lua.StoppedCalls);
        Assert.Equal(7L, Lua.DoString("return 7"));
    }

    [Fact]
    public void A_call_within_its_budget_and_calls_that_add_up_to_more_are_never_stopped()
    {
        Lua.CallBudgetMilliseconds = Budget;
        Lua.DoString("function busy(ms) local t = os.clock() while os.clock() - t < ms / 1000 do end end", "game/busy.lua");
        var busy = Lua.GetFunction("busy")!.ToIntCallback();
        for (int i = 0; i < 12; i++) busy(Budget / 4);             // three budgets in all, none alone
        Assert.Empty(Reported);
        Assert.Equal(0, Lua.StoppedCalls);
    }

    [Fact]
    public void Interrupt_stops_a_spinning_call_from_another_thread_even_without_a_budget_and_lets_short_calls_finish()
    {
        // no budget, so no profiler: only interpreted code can be stopped (the Player ends a compiled one by exiting)
        Lua.CallBudgetMilliseconds = 0;
        Lua.DoString("""
            jit.off()
            function busy(ms) local t = os.clock() while os.clock() - t < ms / 1000 do end done = ms end
            function update() while true do end end
            """, "game/main.lua");
        var busy = Lua.GetFunction("busy")!.ToIntCallback();
        var update = Lua.GetFunction("update")!.ToIntCallback();
        Assert.False(Lua.Interrupt("Ctrl+C"));                       // nothing runs: nothing to stop
        bool done = false;
        var stopper = new Thread(() => { while (!Volatile.Read(ref done)) { Lua.Interrupt("Ctrl+C", 400); Thread.Sleep(10); } });
        stopper.Start();
        busy(100);                                                   // too short to be stopped
        Assert.Equal(100L, Lua["done"]);
        Assert.Empty(Reported);
        update(1);
        Volatile.Write(ref done, true);
        stopper.Join();
        Assert.StartsWith("script interrupted (Ctrl+C), stopped at game/main.lua:3", Assert.Single(Reported));
    }
}
