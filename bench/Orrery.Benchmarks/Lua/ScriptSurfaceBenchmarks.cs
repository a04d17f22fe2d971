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
/// lenient lookup (unknown names read as nil) on the same class. Each invoke runs <see cref="N"/> reads.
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
    private IntPtr _L;
    private int _loopRef;

    [LibraryImport("libluajit-5.1.so.2")]
    private static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    [GlobalSetup(Target = nameof(Lenient_KnownMemberRead))]
    public void SetupLenient()
    {
        SetupStrict();
        // the class's own getters and methods behind an indexer without a miss function
        LuaMarshal.PushObject(_L, new BenchObject());
        lua_getmetatable(_L, -1);
        int mt = lua_gettop(_L);
        fixed (byte* k = "__index\0"u8)
        {
            lua_getfield(_L, mt, k);
            lua_getupvalue(_L, -1, 1);
            lua_getupvalue(_L, -2, 2);
            lua_remove(_L, -3);
            lua_pushnil(_L);
            orrery_pushindexer(_L, 0);
            lua_setfield(_L, mt, k);
        }
        lua_settop(_L, 0);
        if (_state!.DoString("local o = ... return o.nothing", "probe") is not null) throw new InvalidOperationException("lenient indexer not in place");
    }

    [GlobalSetup(Target = nameof(Strict_KnownMemberRead))]
    public void SetupStrict()
    {
        _state = new LuaState();
        foreach (var r in BenchBindings.GetBindList()) r(_state.Handle);
        _L = _state.Handle;
        var make = (LuaFunction)_state.DoString("return function(o) return function() local s = 0 for i = 1, 1000 do s = s + o.speed end return s end end", "loop")!;
        var loop = (LuaFunction)make.Call(new BenchObject())!;
        loop.Push(_L);
        _loopRef = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() { _state?.Dispose(); _state = null; }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("1 Known member read o.speed")]
    public void Lenient_KnownMemberRead() => CallLoop();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("1 Known member read o.speed")]
    public void Strict_KnownMemberRead() => CallLoop();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallLoop()
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _loopRef);
        if (lua_pcall(_L, 0, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(_L, -1));
        lua_settop(_L, 0);
    }
}
