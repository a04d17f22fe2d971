namespace EngineApi;

/// <summary>
/// One track of a <see cref="TimelineAsset"/>: its kind, the object it drives and its items. The target is the
/// object at <see cref="targetPath"/> below the playing timeline's own object, or, when <see cref="group"/> is set,
/// below the actor of the <see cref="ActorTrackGroup"/> of that name ("" is the root or the actor itself).
/// </summary>
public sealed class TimelineTrack
{
    public string name = "";
    public TimelineTrackKind kind;
    public string targetPath = "";
    public string group = "";
    public readonly List<TimelineClip> clips = new();

    public TimelineTrack() { }
    public TimelineTrack(string name, TimelineTrackKind kind, string targetPath = "", string group = "")
    {
        this.name = name ?? "";
        this.kind = kind;
        this.targetPath = targetPath ?? "";
        this.group = group ?? "";
    }

    /// <summary>Adds an item (kept sorted by start) and returns it.</summary>
    public TimelineClip Add(float start, float duration, AnimationClip? clip = null, float clipIn = 0f, float speed = 1f)
    {
        if (!float.IsFinite(start) || start < 0f) throw new ArgumentOutOfRangeException(nameof(start), start, "Track '" + name + "': an item starts at a time of 0 or more");
        if (!float.IsFinite(duration) || duration <= 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "Track '" + name + "': an item lasts more than 0 seconds");
        if (kind == TimelineTrackKind.Animation && clip is null) throw new ArgumentException("Track '" + name + "': an animation item needs a clip", nameof(clip));
        var c = new TimelineClip { start = start, duration = duration, clip = clip, clipIn = clipIn, speed = speed };
        int i = clips.Count;
        while (i > 0 && clips[i - 1].start > start) i--;
        clips.Insert(i, c);
        return c;
    }

    /// <summary>The end of the last item.</summary>
    public float end
    {
        get
        {
            float e = 0f;
            foreach (var c in clips) e = MathF.Max(e, c.end);
            return e;
        }
    }
}
