using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orrery.Lua;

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
/// values (the table made once, outside the measurement), for bound objects and for numbers. A view step is a call
/// into C# per element; the table's is a compiled array read. The userdata of the objects are kept alive by the
/// table in both rows, so the view's row pushes an existing userdata per element. Figures are per element.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CollectionViewBenchmarks
{
    private const int N = 1000;
    private LuaState _state = null!;
    private LuaFunction _viewObjects = null!, _tableObjects = null!, _viewNumbers = null!, _tableNumbers = null!;

    private const string Loops = """
        local shelf = ...
        local objects, numbers = shelf.objects, shelf.numbers
        local tobjects, tnumbers = {}, {}
        for i, o in ipairs(objects) do tobjects[i] = o end
        for i, n in ipairs(numbers) do tnumbers[i] = n end
        local function count(t) local c = 0 for _, o in ipairs(t) do if o then c = c + 1 end end return c end
        local function sum(t) local s = 0 for _, n in ipairs(t) do s = s + n end return s end
        return function() return count(objects) end, function() return count(tobjects) end,
          function() return sum(numbers) end, function() return sum(tnumbers) end
        """;

    [GlobalSetup]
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
        if (Equals(_viewObjects.Call(), 0L)) throw new InvalidOperationException("the view loop saw nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("ipairs over 1,000 bound objects")]
    public object? LuaTable_Objects() => _tableObjects.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ipairs over 1,000 bound objects")]
    public object? ListView_Objects() => _viewObjects.Call();

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("ipairs over 1,000 numbers")]
    public object? LuaTable_Numbers() => _tableNumbers.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("ipairs over 1,000 numbers")]
    public object? ListView_Numbers() => _viewNumbers.Call();
}
