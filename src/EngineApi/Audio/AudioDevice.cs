using Raylib_cs;

namespace EngineApi;

/// <summary>
/// The sound output, opened on first use. Without a sound device (or with <see cref="disabled"/> set before
/// first use) it stays closed and everything audio only keeps its state: sources play, advance and stop on time,
/// silently.
/// </summary>
public static class AudioDevice
{
    private static bool s_tried;
    private static bool s_ready;

    /// <summary>Set before first use to never open the device (headless runs, tests).</summary>
    public static bool disabled { get; set; }

    /// <summary>Opens the device if not tried yet; true when sound can be heard.</summary>
    public static bool EnsureOpen()
    {
        if (s_tried) return s_ready;
        s_tried = true;
        if (disabled) return false;
        try
        {
            Raylib.InitAudioDevice();
            s_ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_ready = false;
        }
        if (!s_ready) Log.Warning("No sound device: audio plays silently");
        return s_ready;
    }

    /// <summary>True once the device is open.</summary>
    public static bool isReady => s_ready;

    public static void Close()
    {
        if (s_ready) Raylib.CloseAudioDevice();
        s_ready = false;
        s_tried = false;
    }
}
