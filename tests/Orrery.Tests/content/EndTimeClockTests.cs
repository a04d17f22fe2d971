using EngineApi;

namespace Orrery.Tests.content;

/// <summary>The end time an entry's use writes, under whichever clock is in use: the process clock is read through
/// a path of its own, which must give way at once to a replacing clock and come back with the process clock.</summary>
public sealed class EndTimeClockTests : BundleCacheFixture
{
    [Theory]
    [InlineData(60, 60f)]
    [InlineData(-1, 100_000_000f)]
    public void A_use_moves_the_end_time_on_by_the_clock_in_use(int ttl, float ahead)
    {
        WriteBundle("t.ab", "x");
        AssetBundleRef entry = BundleManager.Load("t.ab", ttl)!;

        clock.seconds = 1234.567;
        entry.LoadAsset("x");
        Assert.Equal((double)(1234.567f + ahead), entry.EndTime);

        var process = new StopwatchClock();
        Time.clock = process;
        float before = (float)((IClock)process).coarseSeconds;
        entry.LoadAsset("x");
        float after = (float)((IClock)process).coarseSeconds;
        Assert.InRange(entry.EndTime, (double)(before + ahead), (double)(after + ahead));
        Assert.Equal(entry.EndTime, (double)(float)entry.EndTime);

        // back to a clock that moves only when told: the process clock's path must not linger
        var manual = new ManualClock { seconds = 7 };
        Time.clock = manual;
        entry.LoadAsset("x");
        Assert.Equal((double)(7f + ahead), entry.EndTime);
        Assert.Equal(7f, Time.realtimeSinceStartupCoarse);
    }

    [Fact]
    public void The_clock_cannot_be_null()
    {
        IClock inUse = Time.clock;
        Assert.Throws<ArgumentNullException>(() => Time.clock = null!);
        Assert.Same(inUse, Time.clock);
    }
}
