namespace EngineApi;

/// <summary>
/// The sound output clips and sources talk to. Clips keep their decoded samples; a playable sound is made
/// from them only while a device is open, and voices (plays of a sound, several at once) are small handles.
/// Handle 0 means "none": every call takes it and does nothing, so a source plays silently without a device.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound can be heard.</summary>
    bool isReady { get; }
    /// <summary>Opens the output if not tried yet; true when sound can be heard.</summary>
    bool EnsureOpen();
    void Close();

    /// <summary>A playable sound holding a copy of interleaved 32-bit samples; 0 when none can be made.</summary>
    int LoadSound(ReadOnlySpan<float> samples, int frames, int channels, int frequency);
    void UnloadSound(int sound);
    /// <summary>A new voice on a sound (sharing its samples); 0 when none can be made.</summary>
    int OpenVoice(int sound);
    void CloseVoice(int voice);
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <param name="voice">The voice a Play gave.</param>
    /// <param name="volume">0 silent to 1 full.</param>
    /// <param name="pitch">1 as recorded; 2 an octave up.</param>
    /// <param name="pan">0.5 centre, 1 left, 0 right.</param>
    void SetVoice(int voice, float volume, float pitch, float pan);
}
