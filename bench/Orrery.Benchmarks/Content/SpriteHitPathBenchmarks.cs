using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Content;

/// <summary>The pieces of a repeated sprite look-up, each alone: where the time above a dictionary probe goes.
/// The coarse clock three ways: through the engine's replaceable clock, the runtime's millisecond counter, and
/// the kernel's coarse monotonic clock called directly.</summary>
public unsafe class SpriteHitPathBenchmarks
{
    private string _game = "";
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly string _name = "icon7";
    private AssetBundleRef _entry = null!;

    [StructLayout(LayoutKind.Sequential)]
    private struct KernelTime { public long sec; public long nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [SuppressGCTransition]
    private static extern int ClockGetTime(int clock, KernelTime* time);

    private const int MonotonicCoarse = 6;

    [GlobalSetup]
    public void Setup()
    {
        _game = AssetHelperContent.Build();
        for (int i = 0; i < 16; i++) _byName["icon" + i] = BundleConfig.Get().GetSprite("icon" + i)!;
        _entry = BundleManager.GetBundleRef("ui/hud.ab")!;
    }

    [GlobalCleanup]
    public void Cleanup() => AssetHelperContent.Remove(_game);

    [Benchmark(Baseline = true)]
    public Sprite? DictionaryLookup() => _byName.TryGetValue(_name, out Sprite? s) ? s : null;

    [Benchmark]
    public Sprite? GetSprite() => BundleConfig.Get().GetSprite(_name);

    [Benchmark]
    public float EngineCoarseClock() => Time.realtimeSinceStartupCoarse;

    [Benchmark]
    public float InterfaceCoarseClock() => (float)Time.clock.coarseSeconds;

    [Benchmark]
    public long TickCount64() => Environment.TickCount64;

    [Benchmark]
    public long ClockGetTimeCoarse()
    {
        KernelTime t;
        ClockGetTime(MonotonicCoarse, &t);
        return t.sec * 1000 + t.nsec / 1_000_000;
    }

    [Benchmark]
    public double UpdateEndTime()
    {
        _entry.UpdateEndTime();
        return _entry.endTime;
    }
}
