using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>
/// Whether an X display can be opened. raylib's window creation crashes the process without one, so the
/// window device asks here first.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);

    private static bool? s_cached;

    /// <summary>True when a display is reachable; otherwise false with the reason.</summary>
    public static bool IsAvailable(out string reason)
    {
        if (s_cached == true) { reason = ""; return true; }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) { reason = "no display: cannot open X display '" + name + "'"; return false; }
            XCloseDisplay(d);
        }
        catch (DllNotFoundException) { reason = "no display: libX11.so.6 is not installed"; return false; }
        s_cached = true;
        reason = "";
        return true;
    }
}
