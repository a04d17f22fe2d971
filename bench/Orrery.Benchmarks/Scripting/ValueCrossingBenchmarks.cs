using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Scripting;

/// <summary>
/// Value types crossing between Lua and C# end to end, with every engine and framework class bound, against
/// the floor (a raw lua_CFunction <c>Add(int, int)</c> and a raw <c>lua_pcall</c> of <c>f(n)</c> on a bare LuaJIT)
/// and against the same work written in C#. Figures per object (each invoke runs <see cref="N"/>):
/// <list type="bullet">
/// <item><c>t.position = v</c> with a prepared value, and with <c>Vector3(…)</c> built for each object;</item>
/// <item><c>local p = t.position</c> (its Lua heap per read is printed as "// Lua heap per value read");</item>
/// <item>a position read and written back;</item>
/// <item>the demo's motion pattern over 1,000 objects (<c>go.transform.localPosition</c> read, then assigned a new
///   <c>Vector3.New(p.x, …, p.z)</c>) against the same loop in C#;</item>
/// <item>the integer callback from C# into Lua against its floor, and against the floor's calls in our VM;</item>
/// <item><c>v.magnitude</c> against <c>v:Magnitude()</c> on a Vector3.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 5, warmupCount: 4, iterationCount: 10)]   // these machines swing between processes: read the median
[MedianColumn, MinColumn, MaxColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class ValueCrossingBenchmarks
{
    public const int N = 1000;

    private IntPtr _lua;
    private LuaState? _state;
    private LuaFunction? _callee;
    private Action<int>? _intCallback, _floorCallback;
    private int _loopRef, _calleeRef;
    private GameObject[] _objects = [];
    private float _time;

    private const string AddLoop = "local Add = ... return function() local s = 0 for i = 1, 1000 do s = Add(i, 1) end return s end";
    private const string Callee = "local n = 0 return function(i) n = n + i end";

    private const string SetLoop = "local t = ... local v = Vector3(1, 2, 3) return function() for i = 1, 1000 do t.position = v end end";
    private const string SetNewLoop = "local t = ... return function() for i = 1, 1000 do t.position = Vector3(i, 2, 3) end end";
    private const string GetLoop = "local t = ... return function() local s = 0 for i = 1, 1000 do local p = t.position s = s + p.x end return s end";
    private const string GetSetLoop = "local t = ... return function() for i = 1, 1000 do local p = t.position p.x = p.x + 1 t.position = p end end";
    private const string ObjectLoop = "local t = ... return function() local n = 0 for i = 1, 1000 do if t.gameObject then n = n + 1 end end return n end";
    private const string MagnitudeProperty = "local v = Vector3(1, 2, 3) return function() local s = 0 for i = 1, 1000 do v.x = i s = s + v.magnitude end return s end";
    private const string MagnitudeMethod = "local v = Vector3(1, 2, 3) return function() local s = 0 for i = 1, 1000 do v.x = i s = s + v:Magnitude() end return s end";
    private const string DemoLoop = """
        local shapes = ...
        return function(t)
          for i, go in ipairs(shapes) do
            local p = go.transform.localPosition
            go.transform.localPosition = Vector3.New(p.x, 0.75 + 0.35 * math.abs(math.sin(t * 2 + i)), p.z)
          end
        end
        """;

    // ---- set-up: a bare VM for the floor, a VM with everything bound for ours ----

    [GlobalSetup(Targets = [nameof(Floor_StaticCall), nameof(Floor_CallbackInt)])]
    public void SetupFloor()
    {
        _lua = luaL_newstate();
        luaL_openlibs(_lua);
        JitPlacement.EnsureCompiles(_lua);
        Compile(_lua, AddLoop, () => lua_pushcclosure(_lua, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0));
        _loopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
        Compile(_lua, Callee, null);
        _calleeRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
    }

    private void SetupOurs()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _ = typeof(OrreryApp).Assembly;
        _state = new LuaState();
        LuaBinding.BindAll(_state.Handle, LuaBinding.CollectRegistrations(AppDomain.CurrentDomain.GetAssemblies()));
        _lua = _state.Handle;
        _objects = new GameObject[N];
        for (int i = 0; i < N; i++)
        {
            _objects[i] = new GameObject("shape" + i);
            _objects[i].transform.localPosition = new Vector3(i, 0, -i);
        }
    }

    private void SetupLoop(string code, bool objects = false)
    {
        SetupOurs();
        Compile(_lua, code, () =>
        {
            if (objects) LuaMarshal.PushArray(_lua, _objects);
            else LuaMarshal.PushObject(_lua, _objects[0].transform);
        });
        _loopRef = luaL_ref(_lua, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Target = nameof(Ours_SetPosition))] public void SetupSet() => SetupLoop(SetLoop);
    [GlobalSetup(Target = nameof(Ours_SetPositionNewVector))] public void SetupSetNew() => SetupLoop(SetNewLoop);
    [GlobalSetup(Target = nameof(Ours_ReadAndWriteBack))] public void SetupGetSet() => SetupLoop(GetSetLoop);
    [GlobalSetup(Target = nameof(Ours_DemoPattern))] public void SetupDemo() => SetupLoop(DemoLoop, objects: true);

    [GlobalSetup(Target = nameof(Ours_DemoPatternWithBudget))]
    public void SetupDemoWithBudget()
    {
        SetupDemo();
        _state!.CallBudgetMilliseconds = 2000;
    }
    [GlobalSetup(Target = nameof(Ours_ObjectPropertyRead))] public void SetupObject() => SetupLoop(ObjectLoop);
    [GlobalSetup(Target = nameof(Ours_ValuePropertyRead))] public void SetupMagnitudeProperty() => SetupLoop(MagnitudeProperty);
    [GlobalSetup(Target = nameof(Ours_ValueMethodCall))] public void SetupMagnitudeMethod() => SetupLoop(MagnitudeMethod);

    [GlobalSetup(Target = nameof(Ours_GetPosition))]
    public void SetupGet()
    {
        SetupLoop(GetLoop);
        // the Lua heap taken by the reads alone: the collector is stopped around the loop
        var heap = (LuaFunction)_state!.DoString("""
            return function(t)
              local s = 0
              for i = 1, 1000 do local p = t.position s = s + p.x end   -- compiled before it is measured
              collectgarbage("collect") collectgarbage("stop")
              local before = collectgarbage("count")
              for i = 1, 1000 do local p = t.position s = s + p.x end
              local after = collectgarbage("count")
              collectgarbage("restart")
              return (after - before) * 1024 / 1000
            end
            """, "heap")!;
        object? bytes = heap.Call(_objects[0].transform);
        Console.WriteLine("// Lua heap per value read: " + Convert.ToDouble(bytes, System.Globalization.CultureInfo.InvariantCulture) + " B");
    }

    [GlobalSetup(Target = nameof(CSharp_DemoPattern))]
    public void SetupCSharp() => SetupOurs();

    [GlobalSetup(Target = nameof(Ours_CallbackIntWithBudget))]
    public void SetupCallbackWithBudget()
    {
        SetupCallback();
        _state!.CallBudgetMilliseconds = 2000;      // what editor and development builds and orrery test run with
    }

    [GlobalSetup(Targets = [nameof(Ours_CallbackInt), nameof(FloorInOurVm_CallbackInt), nameof(FloorThroughADelegate_CallbackInt)])]
    public void SetupCallback()
    {
        SetupOurs();
        _callee = (LuaFunction)_state!.DoString(Callee, "callee")!;
        _intCallback = _callee.ToIntCallback();
        _calleeRef = _callee.Reference;
        _floorCallback = FloorCall;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_state is not null) { _callee?.Dispose(); _state.Dispose(); _state = null; }
        else if (_lua != IntPtr.Zero) lua_close(_lua);
        _lua = IntPtr.Zero;
        FrameLoop.Reset();
    }

    // ---- Lua → C#: the floor's call and the value-type property writes ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Lua to C#")]
    public void Floor_StaticCall() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Lua to C#")]
    public void Ours_SetPosition() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Lua to C#")]
    public void Ours_SetPositionNewVector() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Lua to C#")]
    public void Ours_GetPosition() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Lua to C#")]
    public void Ours_ReadAndWriteBack() => CallLoop();

    /// <summary>An object-typed property (<c>t.gameObject</c>): the demo pattern reads two of them per object.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Lua to C#")]
    public void Ours_ObjectPropertyRead() => CallLoop();

    // ---- the demo's pattern against the same work in C# ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 Demo pattern, 1,000 objects")]
    public void Ours_DemoPattern()
    {
        _time += 0.016f;
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _loopRef);
        lua_pushnumber(_lua, _time);
        if (lua_pcall(_lua, 1, 0, 0) != 0) throw new InvalidOperationException(lua_tostring(_lua, -1));
        lua_settop(_lua, 0);
        _state!.ReleaseQueued();                    // what the engine does once a frame
    }

    /// <summary><see cref="Ours_DemoPattern"/> with the call budget on: LuaJIT's profiler in line mode compiles a
    /// test of the hook mask into the loop's trace at each line change.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 Demo pattern, 1,000 objects")]
    public void Ours_DemoPatternWithBudget() => Ours_DemoPattern();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("2 Demo pattern, 1,000 objects")]
    public void CSharp_DemoPattern()
    {
        _time += 0.016f;
        float t = _time;
        var objects = _objects;
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            Vector3 p = go.transform.localPosition;
            go.transform.localPosition = new Vector3(p.X, 0.75f + 0.35f * MathF.Abs(MathF.Sin(t * 2 + i + 1)), p.Z);
        }
    }

    // ---- C# → Lua: a call with an int ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 C# to Lua")]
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

    /// <summary>The floor's raw calls into the same function in our VM: what is left between this row and
    /// <see cref="Ours_CallbackInt"/> is our call's own work, and between this row and the floor the VM and process.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 C# to Lua")]
    public void FloorInOurVm_CallbackInt() => Floor_CallbackInt();

    /// <summary>The floor's three calls made through an <c>Action&lt;int&gt;</c>, as any callback is called: the
    /// difference to <see cref="FloorInOurVm_CallbackInt"/> is what being a callable costs (a delegate call and the
    /// native-call frame each call sets up), before any check or error handling.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 C# to Lua")]
    public void FloorThroughADelegate_CallbackInt()
    {
        Action<int> cb = _floorCallback!;
        for (int i = 0; i < N; i++) cb(i);
    }

    private void FloorCall(int i)
    {
        IntPtr L = _lua;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _calleeRef);
        lua_pushinteger(L, i);
        if (lua_pcall_unguarded(L, 1, 0, 0) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 C# to Lua")]
    public void Ours_CallbackInt()
    {
        Action<int> cb = _intCallback!;
        for (int i = 0; i < N; i++) cb(i);
    }

    /// <summary><see cref="Ours_CallbackInt"/> with the call budget on (the watchdog and LuaJIT's profiler in line
    /// mode, which compiles a hook-mask test into the callee's trace).</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("3 C# to Lua")]
    public void Ours_CallbackIntWithBudget() => Ours_CallbackInt();

    // ---- members of a value: a property (through __index) against the method doing the same ----

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("4 Value members")]
    public void Ours_ValueMethodCall() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("4 Value members")]
    public void Ours_ValuePropertyRead() => CallLoop();

    // ---- helpers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallLoop()
    {
        lua_rawgeti(_lua, LUA_REGISTRYINDEX, _loopRef);
        if (lua_pcall(_lua, 0, 0, 0) != 0) throw new InvalidOperationException(lua_tostring(_lua, -1));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        lua_pushinteger(L, (int)lua_tointeger(L, 1) + (int)lua_tointeger(L, 2));
        return 1;
    }

    private static void Compile(IntPtr L, string code, Action? pushArg)
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(code);
        fixed (byte* s = src) fixed (byte* n = "=bench\0"u8)
            if (luaL_loadbuffer(L, s, (nuint)src.Length, n) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
        int nargs = 0;
        if (pushArg is not null) { pushArg(); nargs = 1; }
        if (lua_pcall(L, nargs, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(L, -1));
    }
}
