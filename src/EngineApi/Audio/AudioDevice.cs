namespace EngineApi;

/// <summary>
/// The sound output, opened on first use. Without a sound device (or with <see cref="disabled"/> set before
/// first use) it stays closed and everything audio only keeps its state: sources play, advance and stop on time,
/// silently. The output itself is an <see cref="IAudioDevice"/> (raylib's, or the null device when disabled).
/// </summary>
public static class AudioDevice
{
    /// <summary>Set before first use to never open the device (headless runs, tests).</summary>
    public static bool disabled { get; set; }

    /// <summary>The output clips and sources talk to.</summary>
    public static IAudioDevice current => disabled && !RaylibAudioDevice.instance.isReady ? NullAudioDevice.instance : RaylibAudioDevice.instance;

    /// <summary>Opens the device if not tried yet; true when sound can be heard.</summary>
    public static bool EnsureOpen() => current.EnsureOpen();

    /// <summary>True once the device is open.</summary>
    public static bool isReady => current.isReady;

    public static void Close() => RaylibAudioDevice.instance.Close();

    /// <summary>Where the lines the sound system writes itself while the device opens or closes go (the
    /// framework sets its logger's Debug level); without it, the log's ordinary channel.</summary>
    public static Action<string>? nativeOutputLog { get; set; }

    internal static void WriteNativeOutput(string[] lines)
    {
        foreach (string line in lines)
        {
            string text = "audio: " + line;
            if (nativeOutputLog is { } log) log(text);
            else Log.Info(text);
        }
    }
}
