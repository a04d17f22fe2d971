using System.Globalization;

namespace Orrery;

/// <summary>Device facts for scripts. The battery level comes from the system's power-supply information on
/// Linux (the first device of type "Battery" under /sys/class/power_supply).</summary>
public static class OSUtils
{
    /// <summary>Where power supplies are listed (tests point it at a folder of their own).</summary>
    internal static string powerSupplyRoot = "/sys/class/power_supply";

    /// <summary>
    /// The battery charge in percent: its "capacity", else "energy_now" ÷ "energy_full" (or the "charge_"
    /// pair) × 100. 100 when the machine has no battery (mains power, as on a device that is not a phone);
    /// 50 when a battery is there but reports neither.
    /// </summary>
    public static float GetBatteryLevel()
    {
        try
        {
            if (!Directory.Exists(powerSupplyRoot)) return 100;
            foreach (string supply in Directory.GetDirectories(powerSupplyRoot).Order(StringComparer.Ordinal))
            {
                if (Read(supply, "type") != "Battery") continue;
                if (Number(supply, "capacity") is double capacity && capacity >= 0) return (float)Math.Min(100, capacity);
                foreach (string kind in (string[])["energy", "charge"])
                {
                    if (Number(supply, kind + "_now") is double level && Number(supply, kind + "_full") is double scale && level >= 0 && scale > 0)
                        return (float)Math.Min(100, level / scale * 100);
                }
                return 50;
            }
            return 100;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 100;
        }
    }

    private static string? Read(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static double? Number(string folder, string file) =>
        double.TryParse(Read(folder, file), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : null;
}
