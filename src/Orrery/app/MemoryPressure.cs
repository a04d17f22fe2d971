namespace Orrery;

/// <summary>
/// The runtime's own measure of memory pressure: the memory load the garbage collector last saw against its
/// high-load threshold. The boot component checks it periodically and raises a memory warning when the load
/// crosses the threshold (once per crossing).
/// </summary>
public static class MemoryPressure
{
    /// <summary>Seconds of real time between two checks.</summary>
    public static double checkIntervalSeconds = 2.0;

    /// <summary>The reading: bytes in use and the high-load threshold in bytes. Replaceable (tests, other platforms).</summary>
    public static Func<(long loadBytes, long highLoadThresholdBytes)> probe = DefaultProbe;

    private static (long, long) DefaultProbe()
    {
        var info = GC.GetGCMemoryInfo();
        return (info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
    }

    /// <summary>True when the load has reached the threshold; <paramref name="reading"/> describes both.</summary>
    public static bool IsHigh(out string reading)
    {
        var (load, threshold) = probe();
        reading = "memory load " + load / (1024 * 1024) + " MB, high-load threshold " + threshold / (1024 * 1024) + " MB";
        return threshold > 0 && load >= threshold;
    }
}
