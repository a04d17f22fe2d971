using EngineApi.Content;

namespace EngineApi;

/// <summary>
/// A cutscene's authored timeline: tracks that play animation clips on objects and switch objects on and off
/// over time, played by a <see cref="CutsceneTimeline"/>. Written by <c>orrery build</c> from a
/// "*.timeline.yaml" file and stored in bundles as a content object; the tracks are kept as parallel arrays
/// (one entry per track, one per item) because stored values are flat, and rebuilt into
/// <see cref="tracks"/> whenever the asset is read.
/// </summary>
public sealed class TimelineAsset : ContentObject
{
    // A bundle names the type of a stored object; nothing touches this class before the first timeline is read,
    // so the registration runs when the engine's assembly loads.
#pragma warning disable CA2255 // the one registration a library cannot leave to its callers
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => ContentSchema.RegisterObjectType(typeof(TimelineAsset));
#pragma warning restore CA2255

    /// <summary>Seconds; 0 takes the end of the last item.</summary>
    public float length;

    // stored form, public only because stored values are public fields; one entry per track
    public string[]? _trackNames;
    public int[]? _trackKinds;
    public string[]? _trackPaths;
    public string[]? _trackGroups;
    // one entry per item
    public int[]? _itemTracks;
    public float[]? _itemStarts;
    public float[]? _itemDurations;
    public float[]? _itemClipIns;
    public float[]? _itemSpeeds;
    public AnimationClip?[]? _itemClips;

    private readonly List<TimelineTrack> _tracks = new();

    public TimelineAsset() { name = "New Timeline"; }
    public TimelineAsset(string name) { this.name = name; }

    public IReadOnlyList<TimelineTrack> tracks => _tracks;

    /// <summary>Seconds from start to end.</summary>
    public float duration
    {
        get
        {
            if (length > 0f) return length;
            float e = 0f;
            foreach (var t in _tracks) e = MathF.Max(e, t.end);
            return e;
        }
    }

    public TimelineTrack AddTrack(string name, TimelineTrackKind kind, string targetPath = "", string group = "")
    {
        var t = new TimelineTrack(name, kind, targetPath, group);
        _tracks.Add(t);
        return t;
    }

    public TimelineTrack? FindTrack(string name)
    {
        foreach (var t in _tracks) if (t.name == name) return t;
        return null;
    }

    protected internal override void OnBeforeWrite()
    {
        int n = _tracks.Count, items = 0;
        foreach (var t in _tracks) items += t.clips.Count;
        _trackNames = new string[n]; _trackKinds = new int[n]; _trackPaths = new string[n]; _trackGroups = new string[n];
        _itemTracks = new int[items]; _itemStarts = new float[items]; _itemDurations = new float[items];
        _itemClipIns = new float[items]; _itemSpeeds = new float[items]; _itemClips = new AnimationClip?[items];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _tracks[i];
            _trackNames[i] = t.name; _trackKinds[i] = (int)t.kind; _trackPaths[i] = t.targetPath; _trackGroups[i] = t.group;
            foreach (var c in t.clips)
            {
                _itemTracks[k] = i; _itemStarts[k] = c.start; _itemDurations[k] = c.duration;
                _itemClipIns[k] = c.clipIn; _itemSpeeds[k] = c.speed; _itemClips[k] = c.clip;
                k++;
            }
        }
    }

    // The stored arrays come from a bundle: lengths that disagree, track numbers out of range, unknown kinds or
    // spans that are not finite and positive are refused with what is wrong, never indexed past.
    protected internal override void OnAfterRead()
    {
        _tracks.Clear();
        int n = _trackNames?.Length ?? 0;
        if ((_trackKinds?.Length ?? 0) != n || (_trackPaths?.Length ?? 0) != n || (_trackGroups?.Length ?? 0) != n)
            throw new InvalidDataException("timeline '" + name + "': its track arrays differ in length");
        for (int i = 0; i < n; i++)
        {
            int kind = _trackKinds![i];
            if (!Enum.IsDefined((TimelineTrackKind)kind)) throw new InvalidDataException("timeline '" + name + "': track " + i + " has unknown kind " + kind);
            _tracks.Add(new TimelineTrack(_trackNames![i], (TimelineTrackKind)kind, _trackPaths![i], _trackGroups![i]));
        }
        int m = _itemTracks?.Length ?? 0;
        if ((_itemStarts?.Length ?? 0) != m || (_itemDurations?.Length ?? 0) != m || (_itemClipIns?.Length ?? 0) != m
            || (_itemSpeeds?.Length ?? 0) != m || (_itemClips?.Length ?? 0) != m)
            throw new InvalidDataException("timeline '" + name + "': its item arrays differ in length");
        for (int k = 0; k < m; k++)
        {
            int ti = _itemTracks![k];
            if ((uint)ti >= (uint)n) throw new InvalidDataException("timeline '" + name + "': item " + k + " names track " + ti + " of " + n);
            try { _tracks[ti].Add(_itemStarts![k], _itemDurations![k], _itemClips![k], _itemClipIns![k], _itemSpeeds![k]); }
            catch (ArgumentException e) { throw new InvalidDataException("timeline '" + name + "': " + e.Message, e); }
        }
        if (!float.IsFinite(length) || length < 0f) throw new InvalidDataException("timeline '" + name + "': bad length " + length);
    }
}
