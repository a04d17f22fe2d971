/*
 * Plays sounds through raylib, with the device state held in one shared instance. EnsureOpen must
 * succeed before LoadSound gives a handle; OpenVoice then makes a raylib alias of that sound, and
 * the playback calls act on the voice handle. Put stores a sound or voice and builds its handle,
 * while Get and Take turn a handle back into its entry through Slot. Handles that don't resolve
 * are ignored, and Close empties both tables.
 */
using Raylib_cs;

namespace EngineApi;

/// <summary>
/// Sound through raylib's audio module. Opening fails cleanly where there is no sound device
/// (<c>IsAudioDeviceReady</c> stays false). Sounds and voices are kept in slot tables; a handle is the slot
/// (plus one) with the device's opening counted in its high bits, so a handle kept across a close and a new
/// opening (which frees every sound) names nothing instead of another sound.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public static readonly RaylibAudioDevice instance = new();
    private RaylibAudioDevice() { }

    private const int SlotBits = 20;
    /// <summary>
    /// A failed opening counts as tried, so EnsureOpen doesn't repeat it until Close resets the
    /// flag.
    /// </summary>
    private bool _tried, _ready;
    private int _session = 1;
    private readonly List<Sound> _sounds = new(), _voices = new();
    private readonly Stack<int> _freeSounds = new(), _freeVoices = new();

    public bool isReady => _ready;

    public bool EnsureOpen()
    {
        if (_tried) return _ready;
        _tried = true;
        string[] chatter = [];
        try
        {
            chatter = NativeOutputCapture.Run(() =>
            {
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point is treated like a missing sound device.
            _ready = false;
        }
        AudioDevice.WriteNativeOutput(chatter);
        if (!_ready) Log.Warning("No sound device: audio plays silently");
        return _ready;
    }

    public void Close()
    {
        if (_ready)
        {
            // raylib frees every sound with the device; the handles must not outlive it
            _sounds.Clear(); _voices.Clear(); _freeSounds.Clear(); _freeVoices.Clear();
            // Runs from 1 to 2047 and then back to 1: never 0, so handle 0 matches no session, and
            // small enough that the shifted value stays a positive int.
            _session = (_session % 0x7FF) + 1;
            AudioDevice.WriteNativeOutput(NativeOutputCapture.Run(Raylib.CloseAudioDevice));
        }
        _ready = false;
        _tried = false;
    }

    public unsafe int LoadSound(ReadOnlySpan<float> samples, int frames, int channels, int frequency)
    {
        if (!_ready || frames <= 0 || channels <= 0 || samples.Length < frames * channels) return 0;
        Sound sound;
        fixed (float* p = samples)
        {
            // raylib reads 32-bit samples as floats; the array is pinned only until
            // LoadSoundFromWave has copied it.
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)frequency, SampleSize = 32, Channels = (uint)channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        return Raylib.IsSoundValid(sound) ? Put(_sounds, _freeSounds, sound) : 0;
    }

    /// <summary>
    /// Voices share this sound's samples, so close them before unloading it.
    /// </summary>
    public void UnloadSound(int sound)
    {
        if (!Take(_sounds, _freeSounds, sound, out var s)) return;
        Raylib.UnloadSound(s);
    }

    public int OpenVoice(int sound)
    {
        if (!_ready || !Get(_sounds, sound, out var s)) return 0;
        var alias = Raylib.LoadSoundAlias(s);
        return Raylib.IsSoundValid(alias) ? Put(_voices, _freeVoices, alias) : 0;
    }

    public void CloseVoice(int voice)
    {
        if (!Take(_voices, _freeVoices, voice, out var v)) return;
        Raylib.StopSound(v);
        Raylib.UnloadSoundAlias(v);
    }

    public void Play(int voice) { if (Get(_voices, voice, out var v)) Raylib.PlaySound(v); }
    public void Stop(int voice) { if (Get(_voices, voice, out var v)) Raylib.StopSound(v); }
    public void Pause(int voice) { if (Get(_voices, voice, out var v)) Raylib.PauseSound(v); }
    public void Resume(int voice) { if (Get(_voices, voice, out var v)) Raylib.ResumeSound(v); }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!Get(_voices, voice, out var v)) return;
        Raylib.SetSoundVolume(v, volume);
        Raylib.SetSoundPitch(v, pitch);
        Raylib.SetSoundPan(v, pan);
    }

    private int Put(List<Sound> table, Stack<int> free, Sound s)
    {
        if (!free.TryPop(out int i))
        {
            // The last slot index is 1048574, so index plus one still fits in the 20 low bits.
            if (table.Count >= (1 << SlotBits) - 1) return 0;
            i = table.Count;
            table.Add(default);
        }
        table[i] = s;
        // In session 1, slot 0 gives 1048576 + 1 = 1048577.
        return (_session << SlotBits) | (i + 1);
    }

    private int Slot(List<Sound> table, int handle)
    {
        if (!_ready || handle >> SlotBits != _session) return -1;
        int i = (handle & ((1 << SlotBits) - 1)) - 1;
        // Low bits of zero make i equal -1, which as uint is huge and fails the same range test.
        return (uint)i < (uint)table.Count ? i : -1;
    }

    private bool Get(List<Sound> table, int handle, out Sound s)
    {
        int i = Slot(table, handle);
        s = i < 0 ? default : table[i];
        return i >= 0 && Raylib.IsSoundValid(s);
    }

    private bool Take(List<Sound> table, Stack<int> free, int handle, out Sound s)
    {
        if (!Get(table, handle, out s)) return false;
        int i = Slot(table, handle);
        // A cleared entry isn't a valid sound, so Get rejects the old handle while the slot waits
        // for reuse.
        table[i] = default;
        free.Push(i);
        return true;
    }
}
