using Orrery.Lua;

namespace Orrery.Lua.Tests;

/// <summary>The VM belongs to one thread, and Lua memory held from C# is bounded.</summary>
public class ThreadAndHeapTests : LuaTestBase
{
    [Fact]
    public void Calls_from_another_thread_are_refused_with_a_clear_error_while_the_vm_keeps_running()
    {
        Run("n = 0 function bump() n = n + 1 return n end t = { x = 1 }");
        var bump = Lua.GetFunction("bump")!;
        var t = Lua.GetTable("t")!;
        var errors = new List<Exception>();
        var worker = new Thread(() =>
        {
            void Try(Action a) { try { a(); } catch (Exception e) { lock (errors) errors.Add(e); } }
            for (int i = 0; i < 200; i++)
            {
                Try(() => bump.Call());
                Try(() => bump.Invoke(1));
                Try(() => bump.ToIntCallback()(2));
                Try(() => _ = t["x"]);
                Try(() => Lua.DoString("n = -1000"));
                Try(() => _ = Lua["n"]);
            }
            Try(() => Lua.ReleaseQueued());
            bump.Dispose();                          // off its thread a dispose only queues: no exception, no crash
        });
        worker.Start();
        for (int i = 0; i < 2000; i++) Run("bump()");   // the main thread goes on using the VM meanwhile
        worker.Join();
        Assert.Equal(1201, errors.Count);
        Assert.All(errors, e => Assert.Contains("the Lua VM belongs to thread", Assert.IsType<LuaException>(e).Message));
        Assert.Contains("hand the work to the main thread", errors[0].Message);
        Assert.Equal(2000L, Run("return n"));
        Assert.True(Lua.QueuedReleaseCount >= 1);
        Lua.ReleaseQueued();
        Assert.Equal(0, Top);
    }

    [Fact]
    public void A_vm_lent_out_for_binding_refuses_calls_until_it_is_claimed_back()
    {
        Run("n = 0 function bump(k) n = n + k end");
        var bump = Lua.GetFunction("bump")!;
        Lua.ReleaseThread();
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return 1"));
        Assert.Contains("not ready: its classes are still being bound", e.Message);
        Assert.Contains("not ready", Assert.Throws<LuaException>(() => bump.ToIntCallback()(1)).Message);
        Assert.Contains("not ready", Assert.Throws<LuaException>(() => bump.Invoke(1.5)).Message);
        Lua.ClaimThread();
        bump.Invoke(2);
        Assert.Equal(2L, Run("return n"));
    }

    [Fact]
    public void A_closure_handed_to_csharp_every_frame_keeps_the_lua_heap_bounded()
    {
        // Each frame the script hands C# a new closure over 64 KB of its own; C# drops the handle without disposing
        // it, as game code does. Only the .NET finalizer releases it, so the Lua heap is bounded only if .NET
        // collects as the Lua heap grows.
        var make = (LuaFunction)Lua.DoString("""
            local rep = string.rep
            return function(i) local s = rep("x", 65536 - 8) .. string.format("%08d", i) return function() return s end end
            """)!;
        long peakKb = 0;
        for (int frame = 0; frame < 20000; frame++)
        {
            var closure = make.Call<int, LuaFunction>(frame);
            GC.KeepAlive(closure);
            Lua.ReleaseQueued();                     // the per-frame release the bridge runs
            if (frame % 100 == 0) peakKb = Math.Max(peakKb, Convert.ToInt64(Run("return collectgarbage('count')")));
        }
        // 20,000 closures of 64 KB are 1.3 GB; bounded means a small multiple of the pressure step
        Assert.True(peakKb < 256 * 1024, "Lua heap reached " + peakKb / 1024 + " MB");
    }
}
