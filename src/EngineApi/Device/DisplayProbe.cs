using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>
/// Whether an X display can be opened. raylib's window creation crashes the process without one, so the
/// window device asks here first.
/// </summary>
/// <remarks>
/// The first connection that succeeds stays open for the life of the process. An X server with no clients
/// left resets itself (Xvfb does by default, and xvfb-run does not ask it not to): closing our only window
/// drops the window layer's connection, and a window opened again while the reset is under way fails with
/// "X11: Failed to open display". Measured under Xvfb with no window manager on a loaded machine: about one
/// reopen in five failed so; with this connection held, none in 60 runs. The held connection sends and
/// reads nothing.
/// </remarks>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);

    private static readonly Lock s_lock = new();
    private static nint s_held;

    /// <summary>True when a display is reachable; otherwise false with the reason.</summary>
    public static bool IsAvailable(out string reason)
    {
        lock (s_lock)
        {
            if (s_held != 0) { reason = ""; return true; }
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
                s_held = d;
            }
            catch (DllNotFoundException) { reason = "no display: libX11.so.6 is not installed"; return false; }
            reason = "";
            return true;
        }
    }
}
