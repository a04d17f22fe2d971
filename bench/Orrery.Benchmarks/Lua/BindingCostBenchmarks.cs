using BenchmarkDotNet.Attributes;
using Orrery.Lua;
using Orrery.Benchmarks.Lua.Synthetic;

namespace Orrery.Benchmarks.Lua;

/// <summary>The cost of binding classes: a new VM alone, and a new VM with the 20 synthetic classes bound
/// (constructor, five properties, four methods and a static method each). Per class = (difference) / 20.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BindingCostBenchmarks
{
    private LuaRegistration[] _registrations = [];

    [GlobalSetup]
    public void Setup() => _registrations = SyntheticBindings.GetBindList();

    [Benchmark(Baseline = true)]
    public void NewState()
    {
        using var s = new LuaState();
    }

    [Benchmark]
    public void NewStateAndBind20Classes()
    {
        using var s = new LuaState();
        foreach (var r in _registrations) r(s.Handle);
    }
}
