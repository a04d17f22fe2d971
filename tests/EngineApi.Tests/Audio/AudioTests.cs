/*
 * Checks audio clips and sources by the state they report, not by sound, so no sound device is
 * needed. Clips come from WAV bytes made in memory, from an Ogg file or from AudioClip.Create. The
 * runner moves playback on by 0.02 s a frame, so expected times are frame counts times 0.02. A
 * source with playOnAwake left on starts on its first frame, which is why its clip is assigned
 * before that frame is run.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Audio;

public class AudioTests : EngineTestBase
{
    /// <summary>A 16-bit PCM WAV file of <paramref name="frames"/> frames of a quiet tone.</summary>
    internal static byte[] Wav(int rate, int channels, int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Two bytes per sample; a frame holds one sample for each channel.
        int bytes = frames * channels * 2;
        // The u8 literals write bare bytes, where a string would get a length prefix. The RIFF
        // size leaves out the file's first 8 bytes: 44 header bytes less 8 is 36, plus the data.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2);
        w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // The angle advances per sample, not per frame, so in stereo the two channels hold
        // neighbouring values. The peak of 1000 is about 0.03 of full scale.
        for (int i = 0; i < frames * channels; i++) w.Write((short)(Math.Sin(i * 0.05) * 1000));
        return ms.ToArray();
    }

    [Fact]
    public void Clip_from_wav_bytes_knows_its_length_samples_rate_and_channels()
    {
        var clip = AudioClip.FromBytes("tone", Wav(22050, 2, 11025));
        Assert.Equal("tone", clip.name);
        // Counts frames, not the 22050 single values of both channels; 11025 / 22050 gives the 0.5
        // s length.
        Assert.Equal(11025, clip.samples);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(2, clip.channels);
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(ClipLoadState.Loaded, clip.loadState);
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        // The data is interleaved, so index 2 is the first channel of the second frame: sin(2 *
        // 0.05) * 1000, about 0.003 after scaling.
        Assert.Equal(Math.Sin(0.1) * 1000 / 32768, data[2], 3);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so
    /// fixtures are found beside the source and not in the build output.
    /// </summary>
    private static string Fixture(string file, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", file);

    [Fact]
    public void Clip_from_ogg_bytes_is_decoded()
    {
        // a quarter second of 440 Hz at 22050 Hz, mono, made with oggenc
        var clip = AudioClip.FromBytes("tone", File.ReadAllBytes(Fixture("tone.ogg")));
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.Equal(0.25f, clip.length, 2);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        // That peak is about 0.244; the range allows for the loss in Ogg coding.
        Assert.InRange(data.Max(), 0.15f, 0.35f);   // written at 8000 / 32768
    }

    [Fact]
    public void Bytes_that_are_no_sound_fail_naming_the_clip()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("broken", new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Contains("broken", e.Message);
        var bad = Wav(22050, 1, 100);
        // 30 bytes end inside the format block, which runs to byte 36, so the data block is
        // missing too.
        Array.Resize(ref bad, 30);   // header cut short
        e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("cut", bad));
        Assert.Contains("cut", e.Message);
    }

    [Fact]
    public void Defaults_follow_the_property_table()
    {
        var go = new GameObject("s");
        var src = go.AddComponent<AudioSource>();
        Assert.Equal(1f, src.volume);
        Assert.Equal(1f, src.pitch);
        Assert.Equal(0f, src.spatialBlend);
        Assert.Equal(1f, src.minDistance);
        Assert.Equal(500f, src.maxDistance);
        Assert.Equal(128, src.priority);
        Assert.Equal(1f, src.dopplerLevel);
        Assert.Equal(1f, src.reverbZoneMix);
        Assert.True(src.playOnAwake);
        Assert.False(src.loop);
        Assert.False(src.mute);
        Assert.Null(src.clip);
        Assert.Null(src.outputAudioMixerGroup);
        Assert.Equal(DistanceFalloff.Logarithmic, src.rolloffMode);
        Assert.Equal(DopplerUpdate.Auto, src.velocityUpdateMode);
        Assert.Equal(DopplerUpdate.Auto, go.AddComponent<AudioListener>().velocityUpdateMode);
    }

    [Fact]
    public void Source_tracks_playing_and_time_whether_or_not_a_sound_device_exists()
    {
        AudioDevice.EnsureOpen();   // no device on most test machines: this must fail quietly
        var clip = AudioClip.FromBytes("half", Wav(8000, 1, 4000));
        var go = new GameObject("s");
        go.AddComponent<AudioListener>();
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        runner.RunFrame();    // plays on its first frame
        Assert.True(src.isPlaying);
        // Without a device the source is virtual, and its time has to advance all the same.
        Assert.Equal(AudioDevice.isReady, !src.isVirtual);
        runner.RunFrames(9);     // the first frame advanced 0.02 s already
        Assert.Equal(0.2f, src.time, 2);
        Assert.Equal((int)(src.time * 8000), src.timeSamples);
        src.Pause();
        Assert.False(src.isPlaying);
        // These 0.2 s pass while paused and must not count.
        runner.RunFrames(10);
        Assert.Equal(0.2f, src.time, 2);
        src.UnPause();
        // 0.2 s already played plus 0.4 s runs past the end, and time then goes back to 0.
        runner.RunFrames(20);
        Assert.False(src.isPlaying);        // 0.5 s clip is over
        Assert.Equal(0f, src.time);

        src.loop = true;
        src.Play();
        // 0.8 s on a 0.5 s loop ends 0.3 s into the second pass.
        runner.RunFrames(40);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.25f, 0.35f);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shots_play_beside_the_clip_and_end_on_time()
    {
        var clip = AudioClip.FromBytes("blip", Wav(8000, 1, 800));   // 0.1 s
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.playOnAwake = false;
        // A one-shot sets neither clip nor isPlaying; oneShotCount is what shows it.
        src.PlayOneShot(clip, 0.5f);
        Assert.False(src.isPlaying);
        Assert.Null(src.clip);
        Assert.Equal(1, src.oneShotCount);
        // 7 frames are 0.14 s, just past the clip's 0.1 s.
        runner.RunFrames(7);
        Assert.Equal(0, src.oneShotCount);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing_and_delayed_play_waits()
    {
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Play();
        Assert.False(src.isPlaying);
        src.clip = AudioClip.Create("made", 8000, 1, 8000);
        // The source counts as playing while it waits. playOnAwake is still on, so the automatic
        // start must not cut the delay short.
        src.PlayDelayed(0.1f);
        Assert.True(src.isPlaying);
        // Five frames use up the 0.1 s delay with time still at 0; the next five play about 0.1 s.
        runner.RunFrames(5);
        Assert.Equal(0f, src.time, 3);
        runner.RunFrames(5);
        Assert.True(src.time > 0.05f);
    }

    [Fact]
    public void Changing_or_destroying_a_clip_while_sources_play_it_is_safe()
    {
        AudioDevice.EnsureOpen();
        var clip = AudioClip.FromBytes("shared", Wav(8000, 1, 8000));
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        a.clip = clip; b.clip = clip;
        runner.RunFrame();
        // The source now plays the clip twice over, as its main sound and as a one-shot, so the
        // changes below reach both kinds.
        b.PlayOneShot(clip);
        Assert.True(a.isPlaying && b.isPlaying);
        clip.SetData(new float[100], 0);     // new samples: playing voices keep theirs until they end
        runner.RunFrames(2);
        a.Play();                            // restarts on the new samples
        Object.DestroyImmediate(clip);
        runner.RunFrames(3);
        Assert.False(a.isPlaying);           // a destroyed clip ends its sources
        // A destroyed clip can still be asked for its size and reports 0.
        Assert.Equal(0, clip.samples);
        b.Stop();
        Assert.Equal(0, b.oneShotCount);
    }

    /// <summary>
    /// With a minimum of 1 and a maximum of 11, logarithmic falloff is minimum / distance, so 4
    /// gives 0.25, and inside the minimum it stays at 1. Linear falloff at 6 is 1 - (6 - 1) / (11 -
    /// 1) = 0.5, and beyond the maximum it is 0.
    /// </summary>
    [Theory]
    [InlineData(DistanceFalloff.Logarithmic, 0.5f, 1f)]
    [InlineData(DistanceFalloff.Logarithmic, 4f, 0.25f)]
    [InlineData(DistanceFalloff.Linear, 6f, 0.5f)]
    [InlineData(DistanceFalloff.Linear, 20f, 0f)]
    public void Spatial_sources_fade_with_distance_to_the_listener(DistanceFalloff mode, float distance, float expected)
    {
        // Stays at the origin, so the z position of the source is the distance.
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        var go = new GameObject("s");
        go.transform.position = new Vector3(0, 0, distance);
        var src = go.AddComponent<AudioSource>();
        src.spatialBlend = 1f;
        src.rolloffMode = mode;
        src.minDistance = 1f;
        src.maxDistance = 11f;
        Assert.Equal(expected, src.Loudness(), 3);
        // At blend 0 the source is not spatial, so distance no longer lowers it.
        src.spatialBlend = 0f;
        Assert.Equal(1f, src.Loudness(), 3);
        src.mute = true;
        Assert.Equal(0f, src.Loudness());
        Assert.Same(listener, AudioListener.current);
    }
}
