using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Benchmarks.Lua;

/// <summary>A holder of 1,000 bound objects and 1,000 numbers, read by scripts through collection views.</summary>
public class BenchShelf
{
    public List<BenchObject> objects = [];
    public List<int> numbers = [];
}

[LuaBinder(0)]
[LuaExport(typeof(BenchShelf))]
public static partial class BenchShelfBindings { }

/// <summary>
/// <c>ipairs</c> over a 1,000-element list through its view against the same loop over a Lua table holding the same
/// values (the table made once, outside the measurement), for bound objects and for numbers. A view step is one FFI
/// call into C# per element, compiled into the loop; the table's is a compiled array read. The userdata of the objects are kept alive by the
/// table in both rows, so the view's row pushes an existing userdata per element. Figures are per element.
/// The last two groups show what replacing <c>ipairs</c> and <c>pairs</c> costs loops over tables: 1,000 loops over
/// four-element tables in a VM of ours against a bare LuaJIT VM with the built-in functions; figures are per loop.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class CollectionViewBenchmarks
{
    private const int N = 1000;
    private LuaState _state = null!;
    private LuaFunction _viewObjects = null!, _tableObjects = null!, _viewNumbers = null!, _tableNumbers = null!;
    private LuaFunction _viewIndexed = null!, _tableIndexed = null!;

    private const string Loops = """
        local shelf = ...
        local objects, numbers = shelf.objects, shelf.numbers
        local tobjects, tnumbers = {}, {}
        for i, o in ipairs(objects) do tobjects[i] = o end
        for i, n in ipairs(numbers) do tnumbers[i] = n end
        local function count(t) local c = 0 for _, o in ipairs(t) do if o then c = c + 1 end end return c end
        local function sum(t) local s = 0 for _, n in ipairs(t) do s = s + n end return s end
        local function indexed(t) local c = 0 for i = 1, #t do if t[i] then c = c + 1 end end return c end
        return function() return count(objects) end, function() return count(tobjects) end,
          function() return sum(numbers) end, function() return sum(tnumbers) end,
          function() return indexed(objects) end, function() return indexed(tobjects) end
        """;

    private IntPtr _raw;
    private int _rawIpairs, _rawPairs;
    private LuaFunction _ourIpairs = null!, _ourPairs = null!;

    private const string SmallLoops = """
        local arrays, records = {}, {}
        for i = 1, 1000 do arrays[i] = { i, i, i, i } records[i] = { a = i, b = i, c = i, d = i } end
        return function()
          local s = 0
          for i = 1, #arrays do for _, v in ipairs(arrays[i]) do s = s + v end end
          return s
        end, function()
          local s = 0
          for i = 1, #records do for _, v in pairs(records[i]) do s = s + v end end
          return s
        end
        """;

    [GlobalSetup(Targets = [nameof(Builtin_IpairsSmallTables), nameof(Builtin_PairsSmallTables)])]
    public void SetupRaw()
    {
        _raw = luaL_newstate();
        luaL_openlibs(_raw);
        JitPlacement.EnsureCompiles(_raw);
        byte[] src = System.Text.Encoding.UTF8.GetBytes(SmallLoops);
        fixed (byte* p = src) fixed (byte* n = "=bench\0"u8)
            if (luaL_loadbuffer(_raw, p, (nuint)src.Length, n) != 0 || lua_pcall(_raw, 0, 2, 0) != 0)
                throw new InvalidOperationException(lua_tostring(_raw, -1));
        _rawPairs = luaL_ref(_raw, LUA_REGISTRYINDEX);
        _rawIpairs = luaL_ref(_raw, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = [nameof(Ours_IpairsSmallTables), nameof(Ours_PairsSmallTables)])]
    public void SetupOursSmall()
    {
        _state = new LuaState();
        var fs = (object?[])_state.DoString(SmallLoops, "small")!;
        (_ourIpairs, _ourPairs) = ((LuaFunction)fs[0]!, (LuaFunction)fs[1]!);
    }

    [GlobalSetup(Targets = [nameof(LuaTable_Objects), nameof(ListView_Objects), nameof(LuaTable_Numbers), nameof(ListView_Numbers),
        nameof(LuaTable_Indexed), nameof(ListView_Indexed)])]
    public void Setup()
    {
        _state = new LuaState();
        foreach (var r in BenchBindings.GetBindList()) r(_state.Handle);
        foreach (var r in BenchShelfBindings.GetBindList()) r(_state.Handle);
        var shelf = new BenchShelf();
        for (int i = 0; i < N; i++) { shelf.objects.Add(new BenchObject()); shelf.numbers.Add(i); }
        var make = (LuaFunction)_state.DoString("return function(...) " + Loops + " end", "loops")!;
        var fs = (object?[])make.Call(shelf)!;
        (_viewObjects, _tableObjects, _viewNumbers, _tableNumbers) =
            ((LuaFunction)fs[0]!, (LuaFunction)fs[1]!, (LuaFunction)fs[2]!, (LuaFunction)fs[3]!);
        (_viewIndexed, _tableIndexed) = ((LuaFunction)fs[4]!, (LuaFunction)fs[5]!);
        if (Equals(_viewObjects.Call(), 0L)) throw new InvalidOperationException("the view loop saw nothing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state?.Dispose();
        if (_raw != IntPtr.Zero) lua_close(_raw);
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("ipairs over 1,000 bound objects")]
    public object? LuaTable_Objects() => _tableObjects.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ipairs over 1,000 bound objects")]
    public object? ListView_Objects() => _viewObjects.Call();

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("ipairs over 1,000 numbers")]
    public object? LuaTable_Numbers() => _tableNumbers.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ipairs over 1,000 numbers")]
    public object? ListView_Numbers() => _viewNumbers.Call();

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("for i = 1, #l: l[i] of 1,000 bound objects")]
    public object? LuaTable_Indexed() => _tableIndexed.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("for i = 1, #l: l[i] of 1,000 bound objects")]
    public object? ListView_Indexed() => _viewIndexed.Call();

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("ipairs over a 4-element table")]
    public void Builtin_IpairsSmallTables() => CallRaw(_rawIpairs);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ipairs over a 4-element table")]
    public object? Ours_IpairsSmallTables() => _ourIpairs.Call();

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("pairs over a 4-entry table")]
    public void Builtin_PairsSmallTables() => CallRaw(_rawPairs);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("pairs over a 4-entry table")]
    public object? Ours_PairsSmallTables() => _ourPairs.Call();

    private void CallRaw(int fn)
    {
        lua_rawgeti(_raw, LUA_REGISTRYINDEX, fn);
        if (lua_pcall(_raw, 0, 1, 0) != 0) throw new InvalidOperationException(lua_tostring(_raw, -1));
        lua_settop(_raw, -2);
    }
}
