using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Scripting;

/// <summary>
/// The framework's hot script paths on a real VM: a <c>LuaUtils</c> vector reader called from a Lua loop
/// against a raw C function doing the same work (the floor), and the update hub's integer callback driven by
/// the frame loop. Per call: each Lua loop makes <see cref="Calls"/> calls.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 4, iterationCount: 10)]   // several processes: figures vary from one process to the next
[MedianColumn]
public unsafe class ScriptingSpineBenchmarks
{
    public const int Calls = 1000;

    private LuaState _state = null!;
    private LuaFunction _viaLuaUtils = null!;
    private LuaFunction _viaRawFloor = null!;
    private Transform _transform = null!;
    private HeadlessRunner _runner = null!;

    private static readonly object?[] s_floorSlots = new object?[4];

    /// <summary>The floor: a raw lua_CFunction (no trampoline, no guard, no translator) that takes a slot
    /// number, fetches the transform from a plain slot array and pushes its position as three numbers.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawPositionXYZ(IntPtr L)
    {
        Vector3 p = Unsafe.As<Transform>(s_floorSlots[lua_tointeger(L, 1)])!.position;
        lua_pushnumber(L, p.X); lua_pushnumber(L, p.Y); lua_pushnumber(L, p.Z);
        return 3;
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _state = new LuaState();
        LuaUtils.reg(_state.Handle);
        _transform = new GameObject("target").transform;
        _transform.position = new Vector3(1, 2, 3);
        s_floorSlots[1] = _transform;

        IntPtr L = _state.Handle;
        lua_pushcfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawPositionXYZ);
        fixed (byte* n = "RawPositionXYZ\0"u8) lua_setglobal(L, n);

        _viaLuaUtils = (LuaFunction)_state.DoString($$"""
            local f = Orrery.LuaUtils.TransformPositionXYZ
            return function(t) local s = 0 for i = 1, {{Calls}} do local x, y, z = f(t) s = s + x + y + z end return s end
            """)!;
        _viaRawFloor = (LuaFunction)_state.DoString($$"""
            local f = RawPositionXYZ
            return function(t) local s = 0 for i = 1, {{Calls}} do local x, y, z = f(t) s = s + x + y + z end return s end
            """)!;

        var hub = new GameObject("hub").AddComponent<GlobalUpdateBehaviour>();
        var onFrame = (LuaFunction)_state.DoString("local n = 0 return function(frame) n = n + frame end")!;
        hub.updateAction = onFrame.ToIntCallback();
        hub.lateUpdateAction = onFrame.ToIntCallback();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _runner.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public bool RawCFunction_PositionXYZ() => _viaRawFloor.Invoke(1);

    [Benchmark(OperationsPerInvoke = Calls)]
    public bool LuaUtils_TransformPositionXYZ() => _viaLuaUtils.Invoke(_transform);

    public const int Frames = 10_000;

    /// <summary>10,000 frames of the loop in which the hub calls two integer callbacks into Lua (figures per frame).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void UpdateHub_IntegerCallbacks_10000Frames()
    {
        for (int i = 0; i < Frames; i++) _runner.RunFrame();
    }
}

/// <summary>The time to bind every class the framework exports (a fresh VM each time).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BindingTimeBenchmarks
{
    private List<LuaRegistration> _registrations = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = typeof(OrreryApp).Assembly;
        _registrations = LuaBinding.CollectRegistrations(AppDomain.CurrentDomain.GetAssemblies());
        Console.WriteLine("// exported classes bound per operation: " + _registrations.Count);
    }

    [Benchmark]
    public void BindEveryExportedClass()
    {
        using var state = new LuaState();
        LuaBinding.BindAll(state.Handle, _registrations);
    }
}
