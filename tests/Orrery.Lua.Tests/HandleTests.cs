/*
 * Exercises the C# handles to Lua functions and tables: calling, turning functions into delegates,
 * reading and writing by key or dotted path, and giving references back. Handles come from
 * Lua.GetFunction and Lua.GetTable and hold registry entries in the VM until they are disposed or,
 * once finalized, until ReleaseQueued runs. Script errors in callbacks don't throw but land in
 * Reported, which LuaTestBase fills. Many tests end by checking that Top is 0, so that a call
 * which leaves values on the Lua stack is noticed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

public class HandleTests : LuaTestBase
{
    [Fact]
    public void Functions_called_from_csharp_give_no_value_the_value_or_all_values()
    {
        Run("function none() end function one(a) return a * 2 end function three(a, b) return a, b, a + b end");
        Assert.Null(Lua.GetFunction("none")!.Call());
        Assert.Equal(10L, Lua.GetFunction("one")!.Call(5));
        Assert.Equal(new object?[] { 1L, 2L, 3L }, Lua.GetFunction("three")!.Call(1, 2));
        // The script computes 3.5 * 2 = 7.0, and the second type argument asks for it as an int.
        Assert.Equal(7, Lua.GetFunction("one")!.Call<double, int>(3.5));
        Assert.Null(Lua.GetFunction("missing"));
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Typed_callbacks_deliver_their_arguments()
    {
        // rec stores the arguments of each call as a table of their own, so arg(i, j) is argument
        // j of call i.
        Run("got = {} function rec(...) got[#got + 1] = { ... } end function count() return #got end function arg(i, j) return got[i][j] end");
        var rec = Lua.GetFunction("rec")!;
        rec.ToIntCallback()(7);
        rec.ToAction<bool>()(true);
        rec.ToAction<float>()(0.5f);
        rec.ToAction()();
        rec.ToAction<object?, object?>()("two", 2L);
        IntPtr L = Lua.Handle;
        Lua.GetFunction("rec")!.Push(L);
        // Index -1 is the function that Push has just put on top of the stack.
        LuaMarshal.ToDelegate<Action<int, string>>(L, -1)!(1, "x");   // a shape prepared on first use
        // Removes the function pushed by hand, so that the stack is empty before Run.
        lua_settop(L, 0);
        Assert.Equal(6L, Run("return count()"));
        // The null is call 4, which passed no arguments and so stored an empty table.
        Assert.Equal(new object?[] { 7L, true, 0.5, null, "two", 2L, 1L, "x" },
            Run("return arg(1,1), arg(2,1), arg(3,1), arg(4,1), arg(5,1), arg(5,2), arg(6,1), arg(6,2)"));
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_caller_goes_on()
    {
        Run("function bad(n) error('bad ' .. n) end");
        var bad = Lua.GetFunction("bad")!;
        // Invoke signals the script error by returning false; the delegate from ToIntCallback
        // returns nothing, so its failure shows only in Reported.
        Assert.False(bad.Invoke(3));
        Assert.False(bad.Invoke(4L));
        Assert.False(bad.Invoke(2.5));
        bad.ToIntCallback()(5);
        Assert.Equal(4, Reported.Count);                // each once, with the script's message
        // Takes the first line of each report and cuts off what precedes "bad ", leaving for
        // instance "bad 3" without the script position or traceback.
        Assert.Equal(["bad 3", "bad 4", "bad 2.5", "bad 5"], Reported.Select(r => r.Split('\n')[0][(r.IndexOf("bad ", StringComparison.Ordinal))..]));
        Assert.Equal(0, Top);
    }

    // C functions for the nesting test: relay(n) calls the integer callback set for it
    private static Action<int>? s_relayInner, s_relayOuter;

    /// <summary>
    /// There is no try here: the integer callback reports script errors itself, and an exception
    /// leaving this method would end the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RelayInner(IntPtr L) { s_relayInner!((int)lua_tointeger(L, 1)); return 0; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RelayOuter(IntPtr L) { s_relayOuter!((int)lua_tointeger(L, 1)); return 0; }

    [Fact]
    public unsafe void Integer_callbacks_made_from_inside_lua_and_inside_one_another_run_and_report_their_errors()
    {
        // A compiled Lua loop calls C#, which calls an integer callback; that callback calls C# again, which calls a
        // second callback while the first still runs. Every seventh inner call fails.
        Run("""
            total, failures = 0, 0
            function inner(n) if n % 7 == 0 then error("inner failed at " .. n) end total = total + n end
            function outer(n)
              for i = 1, 3 do relay_inner(n * 10 + i) end
              total = total + n
              if n == 500 then local x = nil; x.y = 1 end   -- the outer one fails too, once
            end
            function drive(k) for i = 1, k do relay_outer(i) end end
            function waits(n) coroutine.wait(1) end
            """);
        IntPtr L = Lua.Handle;
        // Pushes the function as a C closure with no upvalues; lua_setglobal then pops it, so the
        // stack ends up empty.
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RelayInner, 0);
        // The C function reads the name up to its zero byte, and fixed keeps the bytes in place
        // during the call.
        fixed (byte* n = "relay_inner\0"u8) lua_setglobal(L, n);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RelayOuter, 0);
        fixed (byte* n = "relay_outer\0"u8) lua_setglobal(L, n);
        // Both fields must be set before drive runs, since the relay functions call them without a
        // null check.
        s_relayInner = Lua.GetFunction("inner")!.ToIntCallback();
        s_relayOuter = Lua.GetFunction("outer")!.ToIntCallback();

        Run("drive(1000)");
        s_relayOuter(1001);                           // the same from C#, outside Lua

        long expected = 0;
        int failedInner = 0;
        for (int i = 1; i <= 1001; i++)
        {
            // Repeats the script's sums: for i = 2, 21 is divisible by 7 and fails before it is
            // added, while 22 and 23 count.
            for (int j = 1; j <= 3; j++) { int n = i * 10 + j; if (n % 7 == 0) failedInner++; else expected += n; }
            // Added for every i: a failed inner call is reported and the loop goes on, and for n =
            // 500 the addition comes before the outer error.
            expected += i;
        }
        Assert.Equal(expected, Run("return total"));
        Assert.Equal(failedInner + 1, Reported.Count);
        // The position is the line within the script above, so adding or removing script lines
        // changes this number and the 6 below.
        Assert.Equal(failedInner, Reported.Count(r => r.Contains("test:2: inner failed at", StringComparison.Ordinal)
            && r.Contains("stack traceback", StringComparison.Ordinal)));
        Assert.Single(Reported, r => r.Contains("test:6: attempt to index local 'x'", StringComparison.Ordinal));
        Assert.Equal(0, Top);
        Assert.Equal(1, lua_gettop(Lua.CallbackThread));   // the handler alone, after successes and failures

        // a wait inside a callback names the mistake instead of LuaJIT's "yield across C-call boundary"
        Reported.Clear();
        Assert.False(Lua.GetFunction("waits")!.Invoke(1));
        Assert.Contains("coroutine.wait must be called inside a coroutine", Assert.Single(Reported));
    }

    [Fact]
    public void Tables_read_and_write_by_key_and_index()
    {
        Run("t = { name = 'n', 10, 20, nested = { x = 1 } }");
        var t = Lua.GetTable("t")!;
        Assert.Equal("n", t["name"]);
        Assert.Equal(20L, t[2]);
        t["added"] = 5;
        t[3] = "thirty";
        // Index 3 extends the sequence 10, 20; the key "added" doesn't count towards the length.
        Assert.Equal(3, t.Length);
        Assert.Equal(1L, t.Get<LuaTable>("nested")!["x"]);
        Assert.Equal(new object?[] { 5L, "thirty" }, Run("return t.added, t[3]"));
        Lua["alias"] = t;
        Assert.Equal(true, Run("return rawequal(alias, t)"));
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Dotted_paths_read_and_assign_through_tables()
    {
        Run("a = { b = { c = 1 } }");
        Assert.Equal(1L, Lua["a.b.c"]);
        Lua["a.b.d"] = "set";
        Assert.Equal("set", Run("return a.b.d"));
        // Reading through a missing table gives null, but assigning through one throws, as the
        // next line checks.
        Assert.Null(Lua["a.missing.c"]);
        Assert.Throws<LuaException>(() => Lua["a.missing.c"] = 1);
        Assert.Equal(0, Top);
    }

    /// <summary>
    /// Kept out of line so that no handle stays reachable from the test method's frame; one that
    /// did would not be finalized, and the count would fall short of 50.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropHandles(int n)
    {
        for (int i = 0; i < n; i++) _ = Lua.GetTable("keep");
    }

    [Fact]
    public void Finalized_handles_are_queued_and_released_only_when_the_vm_thread_asks()
    {
        Run("keep = {}");
        int before = RegistrySize();
        DropHandles(50);
        // Each handle takes a registry entry of its own, even though all 50 refer to the same
        // table.
        Assert.Equal(before + 50, RegistrySize());
        GC.Collect(); GC.WaitForPendingFinalizers();
        Assert.Equal(50, Lua.QueuedReleaseCount);          // the finalizer thread only queued them
        Assert.Equal(before + 50, RegistrySize());
        // Called on the test's thread, the one that uses the VM; only now do the entries go away.
        Assert.Equal(50, Lua.ReleaseQueued());
        Assert.Equal(before, RegistrySize());
    }

    // registry entries that hold the table (released references become free-list numbers)
    private int RegistrySize() => Convert.ToInt32(Run("local n = 0 for _, v in pairs(debug.getregistry()) do if rawequal(v, keep) then n = n + 1 end end return n"));

    [Fact]
    public void Disposed_handles_release_at_once_and_cannot_be_used()
    {
        Run("f = function() return 1 end");
        var f = Lua.GetFunction("f")!;
        // Copied first, because Dispose sets Reference to 0 and the slot is looked up afterwards.
        int r = f.Reference;
        f.Dispose();
        Assert.Equal(0, f.Reference);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Equal("nil", Run($"return type(debug.getregistry()[{r}])"));
    }
}
