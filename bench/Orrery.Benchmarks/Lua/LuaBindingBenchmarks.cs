using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Lua;

/// <summary>A static method and a float property, bound through generated registrations.</summary>
public static class BenchMath
{
    public static int Add(int a, int b) => a + b;
}

public class BenchObject
{
    public float speed { get; set; } = 1.5f;
    public uint hits { get; set; } = 3;
}

[LuaBinder(0)]
[LuaExport(typeof(BenchMath))]
[LuaExport(typeof(BenchObject))]
public static partial class BenchBindings { }

/// <summary>
/// The binding layer against its floor (hand-written lua_CFunctions and lua_pcall on the same LuaJIT) and
/// against NLua 1.6.0 (KeraLua 1.4.11, Lua 5.4) doing the same work, four operations side by side. NLua has no
/// object-push row: its figure never settled (it grew from 128 µs to 2.7 ms per 1,000 objects within one
/// process), so no single number of it compares.
/// Each benchmark sets up only its own VM: KeraLua's Lua 5.4 library calls its own API through the PLT, and
/// LuaJIT loaded globally in the same process would take those calls over (BenchmarkDotNet runs every
/// benchmark in a process of its own).
/// Each invoke runs <see cref="N"/> operations; the figures are per operation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 4, iterationCount: 10)]   // several processes: figures vary from one process to the next
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaBindingBenchmarks
{
    private const int N = 1000;

    private IntPtr _lua;
    private LuaState? _state;
    private int _addLoopRef, _readLoopRef, _calleeRef;
    private LuaFunction? _ourCallback;
    private Action<int>? _ourIntCallback;
    private int _rawObjMt;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nluaAdd, _nluaRead;
    private NLua.LuaFunction? _nluaCallback;

    // ---- set-up: one VM per benchmark ----

    private const string AddLoop = "local Add = ... return function() local s = 0 for i = 1, 1000 do s = Add(i, 1) end return s end";
    private const string ReadLoop = "local o = ... return function() local s = 0 for i = 1, 1000 do s = s + o.speed end return s end";
    private const string Callee = "local n = 0 return function(i) n = n + i end";

    [GlobalSetup(Targets = [nameof(Floor_StaticCall), nameof(Floor_PropertyRead), nameof(Floor_CallbackInt), nameof(Floor_ObjectPush)])]
    public void SetupFloor()
    {
        _lua = luaL_newstate();
        luaL_openlibs(_lua);
        JitPlacement.EnsureCompiles(_lua);   // as every VM of ours: no allocation storm when machine code has no room
        // Add as a plain lua_CFunction
        CompileAndCall(_lua, AddLoop, () => lua_pushcclosure(_lua, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0));
        _addLoopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
        NewRawObjectMetatable(_lua);
        CompileAndCall(_lua, ReadLoop, () => PushRawObject(_lua, new BenchObject()));
        _readLoopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
        CompileAndCall(_lua, Callee, null);
        _calleeRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = [nameof(Ours_StaticCall), nameof(Ours_PropertyRead), nameof(Ours_CallbackInt), nameof(Ours_ObjectPush)])]
    public void SetupOurs()
    {
        _state = new LuaState();
        foreach (var r in BenchBindings.GetBindList()) r(_state.Handle);
        _lua = _state.Handle;
        _ourCallback = (LuaFunction)_state.DoString(Callee, "callee")!;
        _ourIntCallback = _ourCallback.ToIntCallback();
        CompileAndCall(_lua, AddLoop, () => PushGlobalPath(_lua, "Orrery.Benchmarks.Lua.BenchMath.Add"));
        _addLoopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
        CompileAndCall(_lua, ReadLoop, () => LuaMarshal.PushObject(_lua, new BenchObject()));
        _readLoopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
    }

    /// <summary>The floor's own object push in a VM set up as ours (our libraries and these classes bound): the
    /// difference to <see cref="Floor_ObjectPush"/> is the full collection walking the larger base heap.</summary>
    [GlobalSetup(Target = nameof(FloorInOurVm_ObjectPush))]
    public void SetupFloorInOurVm()
    {
        _state = new LuaState();
        foreach (var r in BenchBindings.GetBindList()) r(_state.Handle);
        _lua = _state.Handle;
        NewRawObjectMetatable(_lua);
    }

    [GlobalSetup(Targets = [nameof(NLua_StaticCall), nameof(NLua_PropertyRead), nameof(NLua_CallbackInt)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nluaCallback = (NLua.LuaFunction)_nlua.DoString(Callee)[0];
        _nluaAdd = (NLua.LuaFunction)_nlua.DoString(AddLoop.Replace("local Add = ...", "local Add = Add"))[0];
        _nlua["benchObject"] = new BenchObject();
        _nluaRead = (NLua.LuaFunction)_nlua.DoString(ReadLoop.Replace("local o = ...", "local o = benchObject"))[0];
    }

    // ---- Lua → C#: a static call Add(int, int) in a Lua loop ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 StaticCall Add(int,int)")]
    public void Floor_StaticCall() => CallLoop(_addLoopRef);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 StaticCall Add(int,int)")]
    public void Ours_StaticCall() => CallLoop(_addLoopRef);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 StaticCall Add(int,int)")]
    public object NLua_StaticCall() => _nluaAdd!.Call();

    // ---- a userdata float property read through __index ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 PropertyRead float")]
    public void Floor_PropertyRead() => CallLoop(_readLoopRef);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 PropertyRead float")]
    public void Ours_PropertyRead() => CallLoop(_readLoopRef);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 PropertyRead float")]
    public object NLua_PropertyRead() => _nluaRead!.Call();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallLoop(int loopRef)
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, loopRef);
        if (lua_pcall(_lua, 0, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(_lua, -1));
        lua_settop(_lua, 0);
    }

    // ---- C# → Lua: a call with an int ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 Callback(int)")]
    public void Floor_CallbackInt()
    {
        IntPtr L = _lua;
        for (int i = 0; i < N; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _calleeRef);
            lua_pushinteger(L, i);
            if (lua_pcall_unguarded(L, 1, 0, 0) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 Callback(int)")]
    public void Ours_CallbackInt()
    {
        Action<int> cb = _ourIntCallback!;
        for (int i = 0; i < N; i++) cb(i);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 Callback(int)")]
    public void NLua_CallbackInt()
    {
        var f = _nluaCallback!;
        for (int i = 0; i < N; i++) f.Call(i);
    }

    // ---- create + push + collect an object ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("4 Create+push+collect object")]
    public void Floor_ObjectPush()
    {
        IntPtr L = _lua;
        for (int i = 0; i < N; i++)
        {
            PushRawObject(L, new BenchObject());
            lua_settop(L, -2);
        }
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("4 Create+push+collect object")]
    public void FloorInOurVm_ObjectPush() => Floor_ObjectPush();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("4 Create+push+collect object")]
    public void Ours_ObjectPush()
    {
        IntPtr L = _lua;
        for (int i = 0; i < N; i++)
        {
            LuaMarshal.PushObject(L, new BenchObject());
            lua_settop(L, -2);
        }
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_state is not null) { _ourCallback?.Dispose(); _state.Dispose(); }
        else if (_lua != IntPtr.Zero) lua_close(_lua);
        _nlua?.Dispose();
        _lua = IntPtr.Zero;
    }

    // ---- the floor: hand-written C functions and a slot table ----

    private static object?[] s_slots = new object?[1024];
    private static int[] s_next = new int[1024];
    private static int s_free, s_high;

    private void PushRawObject(IntPtr L, object o)
    {
        int* ud = (int*)lua_newuserdata(L, 4);          // allocate first: a __gc may run in here
        int slot = s_free;
        if (slot != 0) s_free = s_next[slot];
        else
        {
            slot = ++s_high;
            if (slot >= s_slots.Length) { Array.Resize(ref s_slots, slot * 2); Array.Resize(ref s_next, slot * 2); }
        }
        s_slots[slot] = o;
        *ud = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rawObjMt);
        lua_setmetatable(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawGc(IntPtr L)
    {
        int slot = *(int*)lua_touserdata(L, 1);
        s_slots[slot] = null;
        s_next[slot] = s_free;
        s_free = slot;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        lua_pushinteger(L, (int)lua_tointeger(L, 1) + (int)lua_tointeger(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawIndex(IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            byte* k = lua_tolstring_fast(L, 2, out nuint len);
            if (new ReadOnlySpan<byte>(k, (int)len).SequenceEqual("speed"u8))
            {
                var o = (BenchObject)s_slots[*(int*)lua_touserdata(L, 1)]!;
                lua_pushnumber(L, o.speed);
                return 1;
            }
        }
        lua_pushnil(L);
        return 1;
    }

    // ---- helpers ----

    /// <summary>The floor's object metatable: a userdata whose __index compares the key's bytes, and a __gc.</summary>
    private void NewRawObjectMetatable(IntPtr L)
    {
        lua_createtable(L, 0, 2);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawIndex, 0);
        fixed (byte* k = "__index"u8) lua_setfield(L, -2, k);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawGc, 0);
        fixed (byte* k = "__gc"u8) lua_setfield(L, -2, k);
        _rawObjMt = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Compiles <paramref name="code"/>, calls it with the value <paramref name="pushArg"/> pushes, leaves its result.</summary>
    private static void CompileAndCall(IntPtr L, string code, Action? pushArg)
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(code);
        fixed (byte* s = src) fixed (byte* n = "=bench\0"u8)
            if (luaL_loadbuffer(L, s, (nuint)src.Length, n) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
        int nargs = 0;
        if (pushArg is not null) { pushArg(); nargs = 1; }
        if (lua_pcall(L, nargs, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
    }

    private static void PushGlobalPath(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (string seg in path.Split('.'))
        {
            lua_pushstring(L, seg);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }
}
