namespace Orrery;

/// <summary>The real-time clock readings of a bundle's last two loads and last two unloads (index 0 the most
/// recent; −1 for none), kept for tuning time-to-live settings.</summary>
public sealed class AssetBundleLoadHistory
{
    public string uri;
    public double[] loadTimes = [-1, -1];
    public double[] unloadTimes = [-1, -1];

    public AssetBundleLoadHistory(string uri) => this.uri = uri;

    internal void Record(bool isLoad, double now)
    {
        double[] times = isLoad ? loadTimes : unloadTimes;
        times[1] = times[0];
        times[0] = now;
    }

    internal void Clear()
    {
        loadTimes[0] = loadTimes[1] = -1;
        unloadTimes[0] = unloadTimes[1] = -1;
    }
}
