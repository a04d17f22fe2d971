/*
 * Answers each audio call with "not ready", 0 or nothing, so clips and sources can run the same
 * code with or without sound; LoadSound and OpenVoice give out only handle 0, which leaves the
 * playback methods nothing to act on.
 */
namespace EngineApi;

/// <summary>No sound output: nothing is made, and sources keep their state and timing silently.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice instance = new();
    private NullAudioDevice() { }

    public bool isReady => false;
    public bool EnsureOpen() => false;
    public void Close() { }
    public int LoadSound(ReadOnlySpan<float> samples, int frames, int channels, int frequency) => 0;
    public void UnloadSound(int sound) { }
    public int OpenVoice(int sound) => 0;
    public void CloseVoice(int voice) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVoice(int voice, float volume, float pitch, float pan) { }
}
