namespace EngineApi;

/// <summary>The playback of one clip in an <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal readonly BoundClip bound;
    internal float _lastTime;
    internal bool _fresh;
    internal float _fadeSpeed;       // weight change per second (negative fades out)
    internal bool _stopAfterFade;

    internal AnimationState(string name, AnimationClip clip, Transform root)
    {
        this.name = name;
        this.clip = clip;
        bound = new BoundClip(clip, root);
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public bool enabled { get; set; }
    /// <summary>Playback time in seconds (grows past the length while looping).</summary>
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; }
    /// <summary>The state's own wrap mode; <see cref="ClipWrap.Default"/> takes the clip's, then the player's.</summary>
    public ClipWrap wrapMode { get; set; } = ClipWrap.Default;
    public float length => clip.length;
    public float normalizedTime { get => length > 0 ? time / length : 0f; set => time = value * length; }
}
