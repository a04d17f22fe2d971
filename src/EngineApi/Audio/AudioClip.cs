namespace EngineApi;

/// <summary>
/// Sound data: decoded from WAV, OGG, MP3 or FLAC bytes (or made from samples), with its length, sample
/// frames, rate and channel count. The decoded samples stay readable; a playable sound exists only while a
/// sound device is open.
/// </summary>
public sealed class AudioClip : Object
{
    /// <summary>
    /// A loaded sound and how many source voices (aliases sharing its samples) use it. A sound replaced by new
    /// data or by destruction is unloaded only once its last voice let go, so no voice plays freed samples.
    /// </summary>
    internal sealed class Loaded
    {
        public int sound;
        public int voices;
        public bool retired;
    }

    private float[] _data;   // interleaved, -1..1
    private Loaded? _loaded;

    private AudioClip(string name, float[] data, int frames, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        loadState = ClipLoadState.Loaded;
    }

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    /// <summary>Sample frames (per channel).</summary>
    public int samples { get; private set; }
    public int frequency { get; }
    public int channels { get; }
    public ClipLoadState loadState { get; private set; }
    public bool preloadAudioData => true;

    /// <summary>Decodes a clip from file bytes; the format is recognised from its header. Throws naming the clip when the bytes are not a sound.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        string type = Detect(bytes)
            ?? throw new InvalidDataException("Audio clip '" + name + "': not a WAV, OGG, MP3 or FLAC file");
        if (!AudioCodec.TryDecode(type, bytes, out var data, out int frames, out int ch, out int rate))
            throw new InvalidDataException("Audio clip '" + name + "': the " + type.TrimStart('.').ToUpperInvariant() + " data could not be decoded");
        return new AudioClip(name, data, frames, ch, rate);
    }

    private static string? Detect(byte[] b)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return ".wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return ".ogg";
        if (b.Length >= 4 && b[0] == 'f' && b[1] == 'L' && b[2] == 'a' && b[3] == 'C') return ".flac";
        if (b.Length >= 3 && ((b[0] == 'I' && b[1] == 'D' && b[2] == '3') || (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0))) return ".mp3";
        return null;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "Audio clip '" + name + "' needs at least one sample frame");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Audio clip '" + name + "' needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Audio clip '" + name + "' needs a positive sample rate");
        return new AudioClip(name, new float[lengthSamples * channels], lengthSamples, channels, frequency);
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>; the playable sound is rebuilt.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        ReleaseSound();
        return true;
    }

    /// <summary>A new voice on the clip's sound (made on first need while a device is open); false when nothing can be heard.</summary>
    internal bool TryOpenVoice(out int voice, out Loaded? from)
    {
        voice = 0;
        from = null;
        var device = AudioDevice.current;
        if (isDestroyed || !device.EnsureOpen()) return false;
        if (_loaded is null)
        {
            int sound = device.LoadSound(_data, samples, channels, frequency);
            if (sound == 0) return false;
            _loaded = new Loaded { sound = sound };
        }
        voice = device.OpenVoice(_loaded.sound);
        if (voice == 0) return false;
        _loaded.voices++;
        from = _loaded;
        return true;
    }

    /// <summary>Ends a voice opened with <see cref="TryOpenVoice"/>.</summary>
    internal static void CloseVoice(int voice, Loaded from)
    {
        var device = AudioDevice.current;
        device.CloseVoice(voice);
        from.voices--;
        if (from.retired && from.voices <= 0) device.UnloadSound(from.sound);
    }

    private void ReleaseSound()
    {
        var l = _loaded;
        _loaded = null;
        if (l is null) return;
        l.retired = true;
        if (l.voices <= 0) AudioDevice.current.UnloadSound(l.sound);
    }

    protected override void OnObjectDestroyed()
    {
        ReleaseSound();
        _data = Array.Empty<float>();
        samples = 0;
        loadState = ClipLoadState.Unloaded;
    }
}
