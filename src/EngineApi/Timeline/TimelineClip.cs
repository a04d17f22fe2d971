namespace EngineApi;

/// <summary>
/// One item of a track: a span of the timeline (<see cref="start"/>, <see cref="duration"/> in seconds) and, on
/// an animation track, the clip it plays from <see cref="clipIn"/> seconds into it at <see cref="speed"/>.
/// </summary>
public sealed class TimelineClip
{
    public float start;
    public float duration;
    public AnimationClip? clip;
    public float clipIn;
    public float speed = 1f;

    public float end => start + duration;

    /// <summary>The time within <see cref="clip"/> at timeline time <paramref name="t"/>.</summary>
    public float LocalTime(float t) => clipIn + (t - start) * speed;
}
