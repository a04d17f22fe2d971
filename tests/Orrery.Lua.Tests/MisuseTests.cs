using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

/// <summary>Scripts and host code doing what they should not: each case used to end the process (SIGSEGV, "Stack
/// overflow", PANIC); now each is an error naming what happened, and the VM goes on working.</summary>
public class MisuseTests : LuaTestBase
{
    // Endless nesting through functions that take native stack per level. None is a tail call: a tail call would
    // not nest. Each chunk runs on a test thread's stack (1.5 MB here), as on the main thread's 8 MB.
    public static TheoryData<string, string, bool> Nesting => new()
    {
        { "local function f() local s = string.gsub('a', 'a', f) return s end f()", "test:1: stack overflow (string.gsub nested too deep", true },
        { "local function f() local s = ('a'):gsub('a', f) return s end f()", "test:1: stack overflow (string.gsub nested too deep", true },
        { "local t = setmetatable({}, {}) getmetatable(t).__index = function() local s = string.gsub('a', 'a', t) return s end t.x = nil local s = string.gsub('a', 'a', t)", "stack overflow (string.gsub nested too deep", true },
        { "local function f() local g = coroutine.wrap(f) g() end f()", "test:1: stack overflow (coroutines nested more than 200 deep)", true },
        { "local function f() local ok, e = coroutine.resume(coroutine.create(f)) if not ok then error(e, 0) end end f()", "test:1: stack overflow (coroutines nested more than 200 deep)", true },
        { "local function f() table.sort({ 2, 1 }, function(a, b) f() return a < b end) end f()", "stack overflow", true },
        // Lua → C# → Lua without end: the deepest call from C# fails, reported as a failing callback is (where the
        // Lua stack's slots run out first, LuaJIT's own "stack overflow")
        { "local d = Zoo.Dog.Make('d') local function f(x) local r = d:Relay(f, x) return r end f(1)", "stack overflow", false },
        { "local d = Zoo.Dog.Make('d') local function f(x) local r = d:RelayWide(f, x) return r end f(1)", "test:1: stack overflow (calls from C# into Lua nested too deep", false },
    };

    [Theory, MemberData(nameof(Nesting))]
    public void Endless_nesting_raises_a_stack_overflow_and_the_vm_goes_on(string code, string error, bool reachesTheScript)
    {
        Assert.Null(Run(code));
        Assert.Equal(reachesTheScript, Lua.lastRunFailed);
        Assert.Contains(Reported, m => m.StartsWith(error) || m.Contains(": " + error));
        Assert.Equal(0, Top);
        Assert.Equal(3L, Run("return 1 + 2"));
        // the same recursion inside pcall is an ordinary error a script can catch
        if (reachesTheScript)
            Assert.Equal(true, Run("return (select(2, pcall(function() " + code + " end)):find('stack overflow', 1, true) ~= nil)"));
    }

    // again(n): a C function that calls the integer callback set for it, as the update hub calls a script's
    private static Action<int>? s_again;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Again(IntPtr L) { s_again!((int)lua_tointeger(L, 1)); return 0; }

    [Fact]
    public unsafe void Integer_callbacks_calling_themselves_without_end_stop_at_a_stack_overflow()
    {
        // the first call runs on the callback thread with LuaJIT's own pcall, the nested ones on the main thread
        Run("depth = 0 function f(n) depth = depth + 1 again(n + 1) end");
        IntPtr L = Lua.Handle;
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Again, 0);
        fixed (byte* n = "again\0"u8) lua_setglobal(L, n);
        s_again = Lua.GetFunction("f")!.ToIntCallback();
        s_again(1);
        Assert.Contains(Reported, m => m.Contains("stack overflow"));
        Assert.True(Convert.ToInt64(Run("return depth")) > 100);
        Assert.Equal(0, Top);
        Assert.Equal(1, lua_gettop(Lua.CallbackThread));
        Assert.Equal(3L, Run("return 1 + 2"));
    }

    [Fact]
    public void The_guards_keep_the_library_functions_errors_and_results()
    {
        Assert.Equal(new object?[] { "xbx", 2L }, Run("return string.gsub('aba', 'a', 'x')"));
        Assert.Equal("1,2,3", Run("local t = { 3, 1, 2 } table.sort(t) return table.concat(t, ',')"));
        Assert.Equal(new object?[] { 1L, 2L }, Run("local f = coroutine.wrap(function() coroutine.yield(1) return 2 end) local a = f() return a, f()"));
        Run("local s = string.gsub('a', 'a', true) return s");
        Assert.Contains(Reported, m => m.StartsWith("test:1: bad argument #3 to 'gsub'"));
        Run("local f = coroutine.wrap(1) return f");
        Assert.Contains(Reported, m => m.StartsWith("test:1: bad argument #1 to 'wrap'"));
    }

    [Fact]
    public void A_raising_finalizer_is_logged_while_collecting_and_at_close()
    {
        // before, the collection (or any allocation from C# that ran the collector) ended in
        // "PANIC: unprotected error in call to Lua API"
        Run("for i = 1, 3 do local p = newproxy(true) getmetatable(p).__gc = function() error('boom ' .. i) end end");
        Lua.Collect();
        Assert.Contains(Reported, m => m.StartsWith("__gc metamethod failed: test:1: boom 1") && m.Contains("stack traceback"));
        Run("keep = newproxy(true) getmetatable(keep).__gc = function() error('at close') end "
            + "ffikeep = require('ffi').gc(require('ffi').new('int[1]'), function() error('ffi at close') end)");
        Assert.Equal(2L, Run("return 2"));
        Lua.Dispose();
        Assert.Contains(Reported, m => m.StartsWith("__gc metamethod failed: test:1: at close"));
        Assert.Contains(Reported, m => m.StartsWith("__gc metamethod failed: test:1: ffi at close"));
    }

    [Fact]
    public void Handles_disposed_on_another_thread_are_released_at_the_next_release_and_leave_the_walked_set()
    {
        IntPtr L = Lua.Handle;
        Run("shared = {}");
        int before = RegistryCount(L);
        var handles = Enumerable.Range(0, 20).Select(_ => Lua.GetTable("shared")!).ToList();
        Assert.Equal(before + 20, RegistryCount(L));
        var t = new Thread(() => handles.ForEach(h => h.Dispose()));
        t.Start();
        t.Join();
        Assert.All(handles, h => Assert.True(h.IsDisposed));
        Assert.Equal(20, Lua.QueuedReleaseCount);
        Assert.Equal(before + 20, RegistryCount(L));   // nothing touched the VM off its thread
        Assert.Equal(20, Lua.ReleaseQueued());
        Assert.Equal(before, RegistryCount(L));

        // a disposed handle is no longer among those ReleaseHandlesOf walks: its slot, reused by a reference of
        // the layer's own to the same value, is left alone (on the VM's thread, and after a release from another)
        var here = Lua.GetTable("shared")!;
        var there = Lua.GetTable("shared")!;
        here.Dispose();
        var u = new Thread(there.Dispose);
        u.Start();
        u.Join();
        Lua.ReleaseQueued();
        int[] raw = [RawRef(L, "shared"), RawRef(L, "shared")];
        LuaState.PushPath(L, "shared");
        Assert.Equal(0, Lua.ReleaseHandlesOf(L, -1));
        lua_settop(L, 0);
        foreach (int r in raw)
        {
            Assert.Equal(LUA_TTABLE, PushRef(L, r));
            lua_settop(L, 0);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    private static int RawRef(IntPtr L, string path)
    {
        LuaState.PushPath(L, path);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    [Fact]
    public void A_handle_disposed_from_two_threads_at_once_is_released_once()
    {
        IntPtr L = Lua.Handle;
        Run("shared = {}");
        int before = RegistryCount(L);
        for (int round = 0; round < 200; round++)
        {
            var h = Lua.GetTable("shared")!;
            using var go = new Barrier(2);
            var t = new Thread(() => { go.SignalAndWait(); h.Dispose(); });
            t.Start();
            go.SignalAndWait();
            h.Dispose();
            t.Join();
            Lua.ReleaseQueued();
        }
        Assert.Equal(before, RegistryCount(L));
        // a double release would hand one slot to two new references
        using var a = Lua.GetTable("shared")!;
        using var b = Lua.GetTable("shared")!;
        Assert.NotEqual(a.Reference, b.Reference);
    }

    private static int PushRef(IntPtr L, int r) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return lua_type(L, -1); }

    // registry entries with integer keys: the references handles hold (and the layer's fixed slots)
    private static int RegistryCount(IntPtr L)
    {
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) != LUA_TNUMBER) n++;   // a free slot holds a number
            lua_settop(L, -2);
        }
        return n;
    }
}
