using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Lua;

/// <summary>
/// What the helpful script surface costs on the paths a game uses every frame, side by side with the same work
/// without it: a known member's read through the strict lookup (which raises on unknown names) against the
/// lenient lookup (unknown names read as nil) on the same class; <c>go:GetComponent(EngineApi.Camera)</c> against the
/// floor's call (a hand-written lua_CFunction <c>Add(i, 1)</c> in a bare LuaJIT); a property read by name through
/// <c>FastGetter</c> against the bound property read. Each invoke runs <see cref="N"/> operations.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 4, iterationCount: 10)]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe partial class ScriptSurfaceBenchmarks
{
    private const int N = 1000;

    private LuaState? _state;
    private IntPtr _lua;
    private int _loopRef;

    [LibraryImport("libluajit-5.1.so.2")]
    private static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    // o.speed crosses by FFI; o.hits (unsigned) takes the native lookup
    [GlobalSetup(Target = nameof(Strict_KnownMemberRead))] public void SetupStrict() => Strict("speed");
    [GlobalSetup(Target = nameof(Lenient_KnownMemberRead))] public void SetupLenient() => Lenient("speed");
    [GlobalSetup(Target = nameof(Strict_KnownNativeMemberRead))] public void SetupStrictNative() => Strict("hits");
    [GlobalSetup(Target = nameof(Lenient_KnownNativeMemberRead))] public void SetupLenientNative() => Lenient("hits");

    private void Lenient(string member)
    {
        Strict(member);
        // The same lookup with the miss check taken out: the Lua lookup in front keeps its fast members, and the
        // native lookup behind it (its upvalue "cindex") is rebuilt from the class's own getter and method tables
        // without the function that raises on unknown names.
        LuaMarshal.PushObject(_lua, new BenchObject());
        lua_getmetatable(_lua, -1);
        int mt = lua_gettop(_lua);
        fixed (byte* k = "__index\0"u8)
        {
            lua_getfield(_lua, mt, k);
            int lookup = lua_gettop(_lua);
            int n = 1;
            for (; ; n++)
            {
                byte* name = lua_getupvalue(_lua, lookup, n);
                if (name == null) throw new InvalidOperationException("the member lookup has no native lookup behind it");
                if (new string((sbyte*)name) == "cindex") break;
                lua_settop(_lua, lookup);
            }
            int native = lua_gettop(_lua);
            lua_getupvalue(_lua, native, 1);          // getters
            lua_getupvalue(_lua, native, 2);          // methods
            lua_pushnil(_lua);                        // no miss function
            orrery_pushindexer(_lua, 0);
            lua_setupvalue(_lua, lookup, n);
        }
        lua_settop(_lua, 0);
        var probe = (LuaFunction)_state!.DoString("return function(o) return (pcall(function() return o.nothing end)) end", "probe")!;
        if (!Equals(probe.Call(new BenchObject()), true)) throw new InvalidOperationException("lenient indexer not in place");
    }

    private void Strict(string member)
    {
        _state = new LuaState();
        foreach (var r in BenchBindings.GetBindList()) r(_state.Handle);
        _lua = _state.Handle;
        var make = (LuaFunction)_state.DoString("return function(o) return function() local s = 0 for i = 1, 1000 do s = s + o." + member + " end return s end end", "loop")!;
        var loop = (LuaFunction)make.Call(new BenchObject())!;
        loop.Push(_lua);
        _loopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Target = nameof(Floor_StaticCall))]
    public void SetupFloor()
    {
        _lua = luaL_newstate();
        luaL_openlibs(_lua);
        JitPlacement.EnsureCompiles(_lua);
        Compile("local Add = ... return function() local s = 0 for i = 1, 1000 do s = Add(i, 1) end return s end",
            () => lua_pushcclosure(_lua, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0));
    }

    [GlobalSetup(Target = nameof(Ours_GetComponentByClass))]
    public void SetupGetComponent() => SetupEngine("local C = EngineApi.Camera for i = 1, 1000 do s = go:GetComponent(C) end");

    [GlobalSetup(Target = nameof(Ours_BoundPropertyRead))]
    public void SetupPropertyRead() => SetupEngine("local cam = go:GetComponent(EngineApi.Camera) for i = 1, 1000 do s = cam.fieldOfView end");

    [GlobalSetup(Target = nameof(Ours_FastGetterByName))]
    public void SetupFastGetter() => SetupEngine(
        "local cam, get = go:GetComponent(EngineApi.Camera), Orrery.ComponentReflectionExt.FastGetter for i = 1, 1000 do s = get(cam, 'fieldOfView') end");

    private void SetupEngine(string body)
    {
        _state = new LuaState();
        foreach (var r in EngineBindings.GetBindList()) r(_state.Handle);
        foreach (var r in FrameworkBindings.GetBindList()) r(_state.Handle);
        _state.ServeReadsByName("Orrery.ComponentReflectionExt.FastGetter", ComponentReflectionExt.CanGet);   // as the bridge does
        _lua = _state.Handle;
        var go = new EngineApi.GameObject("bench");
        go.AddComponent<EngineApi.Light>();          // the camera is not the first component searched
        go.AddComponent<EngineApi.Camera>();
        Compile("local go = ... return function() local s " + body + " return s end", () => LuaMarshal.PushObject(_lua, go));
    }

    [GlobalCleanup]
    public void Cleanup() { _state?.Dispose(); _state = null; }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("2 Call")]
    public void Floor_StaticCall() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 Call")]
    public void Ours_GetComponentByClass() => CallLoop();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("3 Property read")]
    public void Ours_BoundPropertyRead() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 Property read")]
    public void Ours_FastGetterByName() => CallLoop();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("1 Known member read o.speed")]
    public void Lenient_KnownMemberRead() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Known member read o.speed")]
    public void Strict_KnownMemberRead() => CallLoop();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("1b Known member read o.hits (native lookup)")]
    public void Lenient_KnownNativeMemberRead() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1b Known member read o.hits (native lookup)")]
    public void Strict_KnownNativeMemberRead() => CallLoop();

    private void Compile(string source, Action? pushArg)
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(source);
        fixed (byte* p = src) fixed (byte* n = "=bench\0"u8)
            if (luaL_loadbuffer(_lua, p, (nuint)src.Length, n) != 0) throw new InvalidOperationException(lua_tostring(_lua, -1));
        int nargs = 0;
        if (pushArg is not null) { pushArg(); nargs = 1; }
        if (lua_pcall(_lua, nargs, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(_lua, -1));
        _loopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
        CallLoop();                                 // fails here, not in the measurement, if the loop is wrong
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        lua_pushinteger(L, lua_tointeger(L, 1) + lua_tointeger(L, 2));
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallLoop()
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _loopRef);
        if (lua_pcall(_lua, 0, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(_lua, -1));
        lua_settop(_lua, 0);
    }
}
