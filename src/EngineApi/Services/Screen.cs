namespace EngineApi;

/// <summary>The screen (window) the game draws on. The graphics device reports its size.</summary>
public static class Screen
{
    private static int s_width = 1280, s_height = 720;

    public static int width => s_width;
    public static int height => s_height;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>Seconds of inactivity before the device may sleep, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Asks the device for a size; the device applies it and reports back through <see cref="SetSize"/>.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), width + "x" + height, "Screen size must be positive");
        Screen.fullScreen = fullScreen;
        var dev = FrameLoop.device;
        if (dev is not null && dev.TryResize(width, height)) return;
        SetSize(width, height);
    }

    /// <summary>For devices: the current drawable size in pixels.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        s_width = width;
        s_height = height;
    }

    internal static void Reset()
    {
        s_width = 1280; s_height = 720; dpi = 96f; fullScreen = false; sleepTimeout = SleepTimeout.SystemSetting;
    }
}
