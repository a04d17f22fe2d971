namespace EngineApi;

/// <summary>
/// Animation data: float curves on properties of objects below the animated root (transform position,
/// rotation, euler angles and scale per axis, a game object's active flag, float/int/bool members of
/// components), events, length, frame rate and wrap mode.
/// </summary>
public sealed class AnimationClip : Object
{
    internal readonly List<(CurveBinding binding, AnimationCurve curve)> _curves = new();
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();
    private float _length = -1f;
    internal int _version;

    public AnimationClip() { name = "New Animation"; }
    public AnimationClip(string name) { this.name = name; }

    /// <summary>Seconds; the end of the last key or event unless set.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var (_, c) in _curves) if (c.length > 0) l = MathF.Max(l, c[c.length - 1].time);
            foreach (var e in _events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value < 0 ? -1f : value;
    }

    public float frameRate { get; set; } = 60f;
    public ClipWrap wrapMode { get; set; } = ClipWrap.Default;
    /// <summary>Whether the clip repeats (its wrap mode is loop or ping-pong).</summary>
    public bool isLooping => wrapMode is ClipWrap.Loop or ClipWrap.PingPong;
    /// <summary>Made for the legacy <see cref="Animation"/> player.</summary>
    public bool legacy { get; set; }
    public Bounds localBounds { get; set; }
    public bool empty => _curves.Count == 0;
    /// <summary>True when the clip moves its root object (curves on the root's position or rotation).</summary>
    public bool hasRootCurves
    {
        get
        {
            foreach (var (b, _) in _curves)
                if (b.path.Length == 0 && b.type == typeof(Transform) && (b.propertyName.StartsWith("localPosition") || b.propertyName.StartsWith("localRotation"))) return true;
            return false;
        }
    }

    public IReadOnlyList<(CurveBinding binding, AnimationCurve curve)> curves => _curves;

    /// <summary>A copy of the events, in time order; setting replaces them.</summary>
    public AnimationEvent[] events
    {
        get => (AnimationEvent[])_events.Clone();
        set
        {
            _events = (AnimationEvent[])(value ?? Array.Empty<AnimationEvent>()).Clone();
            Array.Sort(_events, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    internal AnimationEvent[] eventsRef => _events;

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (string.IsNullOrEmpty(evt.functionName))
            throw new ArgumentException("Animation event of clip '" + name + "' at " + evt.time + " s names no function", nameof(evt));
        var e = new AnimationEvent[_events.Length + 1];
        _events.CopyTo(e, 0);
        e[^1] = evt;
        Array.Sort(e, static (a, b) => a.time.CompareTo(b.time));
        _events = e;
    }

    /// <summary>
    /// Animates <paramref name="propertyName"/> of the <paramref name="type"/> component on the object at
    /// <paramref name="relativePath"/> ("" is the root; "Arm/Hand" a grandchild). For transforms the names are
    /// "localPosition.x" (y, z), "localRotation.x" (y, z, w), "localEulerAngles.x" (y, z), "localScale.x"
    /// (y, z); "m_LocalPosition.x" and the like are accepted too. For game objects "m_IsActive". For other
    /// components a float, int or bool field or property. A null curve removes the binding.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath ??= "";
        string prop = ClipChannels.Normalize(type, propertyName)
            ?? throw new ArgumentException("Clip '" + name + "': " + type.Name + " has no animatable property '" + propertyName + "'", nameof(propertyName));
        var binding = new CurveBinding(relativePath, type, prop);
        for (int i = 0; i < _curves.Count; i++)
        {
            if (_curves[i].binding != binding) continue;
            if (curve is null) _curves.RemoveAt(i); else _curves[i] = (binding, curve);
            _version++;
            return;
        }
        if (curve is not null) _curves.Add((binding, curve));
        _version++;
    }

    public void ClearCurves() { _curves.Clear(); _version++; }

    /// <summary>Applies the clip at <paramref name="time"/> seconds to <paramref name="root"/> and the objects below it (no events).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        new BoundClip(this, root.transform).Apply(ClipTime.Wrap(time, length, wrapMode), 1f);
    }
}

internal static class ClipTime
{
    /// <summary>The time within the clip for a playback time, by wrap mode.</summary>
    public static float Wrap(float time, float length, ClipWrap mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case ClipWrap.Loop: return MathUtil.Repeat(time, length);
            case ClipWrap.PingPong:
            {
                float r = MathUtil.Repeat(time, length * 2f);
                return r > length ? length * 2f - r : r;
            }
            default: return Math.Clamp(time, 0f, length);
        }
    }
}
