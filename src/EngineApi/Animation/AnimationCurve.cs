namespace EngineApi;

/// <summary>
/// A float function of time given by keys and cubic Hermite segments between them. Before the first and after
/// the last key the curve clamps, loops or ping-pongs according to <see cref="preWrapMode"/> and <see cref="postWrapMode"/>.
/// Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Sort();
    }

    public ClipWrap preWrapMode { get; set; } = ClipWrap.ClampForever;
    public ClipWrap postWrapMode { get; set; } = ClipWrap.ClampForever;

    /// <summary>A copy of the keys, in time order. Setting replaces them (they are sorted by time).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone(); Sort(); }
    }

    public int length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key; returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < _keys.Length; i++) if (_keys[i].time == key.time) return -1;
        var k = new Keyframe[_keys.Length + 1];
        int at = 0;
        while (at < _keys.Length && _keys[at].time < key.time) at++;
        Array.Copy(_keys, 0, k, 0, at);
        k[at] = key;
        Array.Copy(_keys, at, k, at + 1, _keys.Length - at);
        _keys = k;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "The curve has " + _keys.Length + " keys");
        var k = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, k, 0, index);
        Array.Copy(_keys, index + 1, k, index, _keys.Length - index - 1);
        _keys = k;
    }

    private void Sort()
    {
        if (_keys.Length > 1) Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1) return k[0].value;
        float first = k[0].time, last = k[n - 1].time, span = last - first;
        if (time < first) time = Wrap(time, first, span, preWrapMode);
        else if (time > last) time = Wrap(time, first, span, postWrapMode);
        if (time <= first) return k[0].value;
        if (time >= last) return k[n - 1].value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;   // stepped
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float time, float first, float span, ClipWrap mode)
    {
        if (span <= 0f) return first;
        switch (mode)
        {
            case ClipWrap.Loop:
                return first + MathUtil.Repeat(time - first, span);
            case ClipWrap.PingPong:
            {
                float r = MathUtil.Repeat(time - first, span * 2f);
                return first + (r > span ? span * 2f - r : r);
            }
            default:
                return time;   // clamped by the caller
        }
    }

    /// <summary>A constant curve from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>An S-shaped curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A copy with its own keys.</summary>
    public AnimationCurve Clone() => new(_keys) { preWrapMode = preWrapMode, postWrapMode = postWrapMode };
}
