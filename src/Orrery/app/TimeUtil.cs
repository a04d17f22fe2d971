namespace Orrery;

/// <summary>Wall-clock time as seconds since the Unix epoch.</summary>
public static class TimeUtil
{
    public static DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The current UTC time minus <see cref="epoch"/>, in seconds with the fractional part.</summary>
    public static double Now() => (DateTime.UtcNow - epoch).TotalSeconds;
}
