using Raylib_cs;

namespace EngineApi;

/// <summary>WAV, OGG, MP3 and FLAC decoding through raylib's wave functions, which need no sound device.</summary>
internal static unsafe class AudioCodec
{
    /// <summary>Interleaved samples in −1..1; false when the bytes of <paramref name="type"/> (".wav", …) do not decode.</summary>
    public static bool TryDecode(string type, byte[] bytes, out float[] data, out int frames, out int channels, out int frequency)
    {
        data = Array.Empty<float>(); frames = channels = frequency = 0;
        var wave = Raylib.LoadWaveFromMemory(type, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) return false;
            frames = (int)wave.SampleCount; channels = (int)wave.Channels; frequency = (int)wave.SampleRate;
            data = new float[frames * channels];
            float* s = Raylib.LoadWaveSamples(wave);
            try { new ReadOnlySpan<float>(s, data.Length).CopyTo(data); }
            finally { Raylib.UnloadWaveSamples(s); }
            return true;
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
