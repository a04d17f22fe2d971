/*
 * Keeps the playback state of one clip and a list of one-shots, and mirrors it to device voices
 * when those can be opened. Play sets the position and delay, and StartVoice opens or reuses the
 * clip's voice. OnFrame then moves the clock, wraps or ends the clip, and sends fresh gain and pan
 * through UpdateVoice. The clock does not read the device, so a failed TryOpenVoice changes what
 * is heard but not when playback ends. Voices go back through AudioClip.CloseVoice, because the
 * clip counts them before it unloads a sound.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// Plays a clip on its object: play, pause, stop, looping, one-shots, volume, pitch, stereo pan, and 3D
/// attenuation and panning against the <see cref="AudioListener"/> by spatial blend and roll-off. Its state
/// (playing, time) is kept every frame whether or not a sound device exists; with one the sound is heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// When no voice could be opened, from stays null and the entry only counts down remaining, in
    /// real seconds.
    /// </summary>
    private struct OneShot { public int alias; public AudioClip.Loaded? from; public float remaining; }

    private AudioClip? _clip;
    [NotCloned] private bool _playing, _paused;
    [NotCloned] private float _time;
    [NotCloned] private float _delay;
    /// <summary>
    /// Meaningful only while _hasVoice is true. _voiceFrom is the counted sound it was opened on,
    /// and both must go to CloseVoice together. If two sources held the same pair, the count would
    /// drop twice for one voice.
    /// </summary>
    [NotCloned] private int _voice;
    [NotCloned] private AudioClip.Loaded? _voiceFrom;
    [NotCloned] private bool _hasVoice;
    [NotCloned] private AudioClip? _voiceClip;
    [NotCloned] private readonly List<OneShot> _oneShots = new();
    /// <summary>
    /// Set by Play as well as by the first frame, so a clip started by hand before then is not
    /// started again by playOnAwake.
    /// </summary>
    [NotCloned] private bool _autoPlayed;
    private float _volume = 1f, _pitch = 1f, _pan, _spatialBlend, _reverbZoneMix = 1f, _doppler = 1f, _spread;
    private float _minDistance = 1f, _maxDistance = 500f;
    private int _priority = 128;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            // a new clip stops what played
            StopVoice();
            _clip = value;
            _time = 0f;
            _playing = _paused = false;
        }
    }

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>
    /// The setter only stores the value; OnFrame passes it to the voice through UpdateVoice while
    /// the clip plays.
    /// </summary>
    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate; 1 is normal, values are clamped to -3..3.</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => _time;
        set
        {
            // Without a clip the length counts as 0, so the position can only become 0.
            float len = _clip?.length ?? 0f;
            _time = Math.Clamp(value, 0f, len);
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(_time * _clip.frequency);
        set { if (_clip is not null) time = (float)value / _clip.frequency; }
    }

    public float panStereo { get => _pan; set => _pan = Math.Clamp(value, -1f, 1f); }
    /// <summary>0 plays flat (2D), 1 fully by position (3D).</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }
    public float reverbZoneMix { get => _reverbZoneMix; set => _reverbZoneMix = Math.Clamp(value, 0f, 1.1f); }
    public float dopplerLevel { get => _doppler; set => _doppler = Math.Clamp(value, 0f, 5f); }
    /// <summary>Spread angle in degrees.</summary>
    public float spread { get => _spread; set => _spread = Math.Clamp(value, 0f, 360f); }
    public float minDistance { get => _minDistance; set => _minDistance = Math.Max(0f, value); }
    /// <summary>
    /// The lower bound is minDistance at the moment of setting. A later change of minDistance does
    /// not move this value, which is why Attenuation compares the two again.
    /// </summary>
    public float maxDistance { get => _maxDistance; set => _maxDistance = Math.Max(_minDistance, value); }
    /// <summary>0 is the highest priority, 256 the lowest.</summary>
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    public bool isPlaying => _playing && !_paused;
    /// <summary>True while playing but not heard (no device, muted, or out of range).</summary>
    public bool isVirtual => isPlaying && (!_hasVoice || Loudness() <= 0f);
    public bool loop { get; set; }
    public bool ignoreListenerVolume { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool ignoreListenerPause { get; set; }
    public bool spatialize { get; set; }
    public bool bypassEffects { get; set; }
    public bool bypassListenerEffects { get; set; }
    public bool bypassReverbZones { get; set; }
    public bool mute { get; set; }
    public DopplerUpdate velocityUpdateMode { get; set; } = DopplerUpdate.Auto;
    public DistanceFalloff rolloffMode { get; set; } = DistanceFalloff.Logarithmic;

    /// <summary>Plays the clip from the start (or resumes after <see cref="Pause"/>), after <paramref name="delaySeconds"/>.</summary>
    public void Play(float delaySeconds = 0f)
    {
        _autoPlayed = true;
        if (_clip is null || _clip.isDestroyed) { _playing = false; return; }
        // Only a paused clip asked to play without a delay resumes where it was; with a delay it
        // starts over.
        if (_paused && _playing && delaySeconds <= 0f) { UnPause(); return; }
        _playing = true;
        _paused = false;
        // Backwards playback starts at the end, because OnFrame adds dt times a negative pitch and
        // ends the clip below 0.
        _time = _pitch < 0 ? _clip.length : 0f;
        _delay = Math.Max(0f, delaySeconds);
        if (_delay == 0f) StartVoice();
    }

    public void PlayDelayed(float delay) => Play(delay);

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0f;
        _delay = 0f;
        // The voice is stopped but kept open, so the next Play of the same clip can reuse it.
        // One-shot voices are closed, since nothing would start them again.
        if (_hasVoice) AudioDevice.current.Stop(_voice);
        StopOneShots();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_hasVoice) AudioDevice.current.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        // While a delay is still running the voice has not been started, so OnFrame starts it
        // later instead.
        if (_hasVoice && _delay <= 0f) AudioDevice.current.Resume(_voice);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, scaled by <paramref name="volumeScale"/>; does not change <see cref="clip"/> or <see cref="isPlaying"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The time left is fixed from the pitch at the start: a 2 s clip at pitch 2 or -2 lasts 1
        // s. The floor of 0.01 avoids dividing by zero at pitch 0.
        var shot = new OneShot { remaining = clip.length / Math.Max(MathF.Abs(_pitch), 0.01f) };
        if (clip.TryOpenVoice(out var voice, out var from))
        {
            shot.alias = voice;
            shot.from = from;
            var device = AudioDevice.current;
            // A one-shot gets its gain, rate and pan only here; UpdateVoice touches just the main
            // voice.
            device.SetVoice(voice, Loudness() * Math.Clamp(volumeScale, 0f, 1f), MathF.Max(MathF.Abs(_pitch), 0.01f), Pan());
            device.Play(voice);
        }
        _oneShots.Add(shot);
    }

    /// <summary>One-shots still sounding (tracked with or without a device).</summary>
    public int oneShotCount => _oneShots.Count;

    protected internal override void OnFirstFrame()
    {
        if (playOnAwake && !_autoPlayed && _clip is not null) Play();
        _autoPlayed = true;
    }

    protected internal override void OnFrame()
    {
        // sound runs on the real clock, not on scaled game time
        float dt = Time.unscaledDeltaTime;
        // A listener pause freezes the clocks without setting _paused, so isPlaying stays true and
        // playback goes on once the pause is lifted.
        bool held = AudioListener.pause && !ignoreListenerPause;
        if (_oneShots.Count > 0 && !held) AdvanceOneShots(dt);
        if (!_playing || _paused || held) return;
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            // The part of the frame left after the delay counts as playing time: with 0.1 s to
            // wait and a 0.25 s frame, _delay becomes -0.15 and the clip advances by 0.15 s.
            dt = -_delay;
            _delay = 0f;
            StartVoice();
        }
        var c = _clip;
        if (c is null || c.isDestroyed) { _playing = false; return; }
        float len = c.length;
        _time += dt * _pitch;
        if (_time >= len || _time < 0f)
        {
            if (loop && len > 0f)
            {
                // The remainder keeps the sign of the position. In a 2 s clip, 2.3 wraps to 0.3,
                // and -0.3 played backwards wraps to 2 - 0.3 = 1.7.
                _time = _pitch >= 0 ? _time % len : len + _time % len;
                if (_hasVoice) AudioDevice.current.Play(_voice);
            }
            else
            {
                _playing = false;
                _time = 0f;
                return;
            }
        }
        UpdateVoice();
    }

    protected internal override void OnDisabled()
    {
        // A paused clip still has _playing set, so it is stopped too and does not resume when the
        // source is enabled again.
        if (_playing) Stop();
    }

    protected internal override void OnDestroyed()
    {
        StopVoice();
        StopOneShots();
    }

    private void StartVoice()
    {
        var c = _clip;
        if (c is null) return;
        // AudioClip.SetData retires the loaded sound, so a voice on it would still play the old
        // samples. Reopening through the clip picks up the new ones.
        if (!_hasVoice || _voiceClip != c || _voiceFrom!.retired)
        {
            StopVoice();
            // On failure _hasVoice stays false while _playing stays true, so the clip runs on
            // silently.
            if (!c.TryOpenVoice(out _voice, out _voiceFrom)) return;
            _hasVoice = true;
            _voiceClip = c;
        }
        UpdateVoice();
        AudioDevice.current.Play(_voice);
    }

    private void UpdateVoice()
    {
        if (!_hasVoice) return;
        // The device gets the size of the pitch, at least 0.01; its sign only steers _time.
        AudioDevice.current.SetVoice(_voice, Loudness(), MathF.Max(MathF.Abs(_pitch), 0.01f), Pan());
    }

    private void StopVoice()
    {
        if (_hasVoice && _voiceFrom is not null) AudioClip.CloseVoice(_voice, _voiceFrom);
        _hasVoice = false;
        _voiceFrom = null;
        _voiceClip = null;
    }

    private void AdvanceOneShots(float dt)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. OneShot is
        // a struct, so the lowered time must be stored back into the list.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.remaining -= dt;
            if (s.remaining > 0f) { _oneShots[i] = s; continue; }
            if (s.from is not null) AudioClip.CloseVoice(s.alias, s.from);
            _oneShots.RemoveAt(i);
        }
    }

    private void StopOneShots()
    {
        foreach (var s in _oneShots)
            if (s.from is not null) AudioClip.CloseVoice(s.alias, s.from);
        _oneShots.Clear();
    }

    /// <summary>The gain heard now: volume, mute, listener volume and 3D attenuation.</summary>
    internal float Loudness()
    {
        if (mute) return 0f;
        float v = _volume * (ignoreListenerVolume ? 1f : AudioListener.volume);
        if (_spatialBlend > 0f)
        {
            var listener = AudioListener.current;
            float att = 1f;
            if (listener is not null)
            {
                // Without a listener att stays 1, so distance takes nothing away. Otherwise the
                // blend mixes flat and attenuated gain: blend 0.5 with att 0.2 gives 0.5 + 0.1 =
                // 0.6.
                float d = Vector3.Distance(transform.position, listener.transform.position);
                att = Attenuation(d);
            }
            v *= 1f - _spatialBlend + _spatialBlend * att;
        }
        return v;
    }

    internal float Attenuation(float distance)
    {
        // With distances 1 and 5, a source 3 away gets 1 - 2/4 = 0.5 on the linear curve. The
        // other modes give 1/3 there, and from maxDistance on they hold at 1/5 instead of fading
        // to silence.
        if (distance <= _minDistance) return 1f;
        if (rolloffMode == DistanceFalloff.Linear)
            return _maxDistance <= _minDistance ? 0f : Math.Clamp(1f - (distance - _minDistance) / (_maxDistance - _minDistance), 0f, 1f);
        if (distance >= _maxDistance) return _minDistance / _maxDistance;
        return _minDistance / distance;
    }

    /// <summary>The device's pan: 0.5 centre, 1 left, 0 right.</summary>
    private float Pan()
    {
        float pan = _pan;
        if (_spatialBlend > 0f && AudioListener.current is { } l)
        {
            var toSource = transform.position - l.transform.position;
            float len = toSource.Length();
            // The dot product with the listener's right is 1 for a source directly to the right
            // and -1 to the left. A source almost on top of the listener has no usable direction
            // and counts as centred, which also avoids dividing by zero.
            float side = len > 1e-4f ? Vector3.Dot(toSource / len, l.transform.right) : 0f;
            pan = pan * (1f - _spatialBlend) + side * _spatialBlend;
        }
        // Turns -1..1 into the device's reversed scale: a pan of 0.5 to the right becomes 0.5 -
        // 0.25 = 0.25.
        return Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);
    }
}
