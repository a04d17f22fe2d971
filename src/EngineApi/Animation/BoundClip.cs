/*
 * Plays one clip onto the hierarchy below a root transform. Rebuild sorts the clip's curves into
 * transform tracks and member tracks, and Resolve then finds the object each track writes to.
 * Apply starts by refreshing whichever of the two is out of date, then evaluates the curves and
 * writes the results, blending when the weight is below 1. SampleRoot reads the root's own curves
 * without writing anything, so that its motion can be handled separately from Apply.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// A clip bound to one animated root: its curves resolved to the objects below the root, grouped per
/// transform so that each transform is written once per sample. Targets are looked up once and again only
/// when one was destroyed or missing. Applying with a weight below 1 blends from the current values.
/// </summary>
internal sealed class BoundClip
{
    private sealed class TransformTrack
    {
        public string path = "";
        public Transform? target;
        /// <summary>
        /// Indexed by the numeric value of ClipChannels.Channel, PosX (0) to ScaleZ (12). A null
        /// slot means the clip has no curve for that component.
        /// </summary>
        public readonly AnimationCurve?[] channels = new AnimationCurve?[13];
        public bool hasPos, hasRot, hasEuler, hasScale;
    }

    private sealed class MemberTrack
    {
        public string path = "";
        public Type type = null!;
        /// <summary>
        /// Null when no writable scalar member was found; Apply then skips the write.
        /// </summary>
        public Action<object, float>? setter;
        public Func<object, float>? getter;
        public AnimationCurve curve = null!;
        public Object? target;
        public bool active;   // game object active flag
    }

    public readonly AnimationClip clip;
    private readonly Transform _root;
    private TransformTrack[] _transforms = Array.Empty<TransformTrack>();
    private MemberTrack[] _members = Array.Empty<MemberTrack>();
    /// <summary>
    /// Clip version the tracks were built from. Starting at -1 makes the first use build them, as
    /// long as clip versions are not negative.
    /// </summary>
    private int _version = -1;
    /// <summary>
    /// Set when at least one path or component was not found, which makes each later Apply look
    /// again, so objects added afterwards get picked up.
    /// </summary>
    private bool _missing;

    /// <summary>Whether root motion is taken out of the root's own position/rotation curves.</summary>
    public bool extractRootMotion;

    public BoundClip(AnimationClip clip, Transform root) { this.clip = clip; _root = root; }

    /// <summary>
    /// Regroups the curves from scratch. The version is recorded first, and Resolve must run last
    /// because the new tracks have no targets yet.
    /// </summary>
    private void Rebuild()
    {
        _version = clip._version;
        var transforms = new List<TransformTrack>();
        var members = new List<MemberTrack>();
        foreach (var (b, curve) in clip._curves)
        {
            if (b.type == typeof(Transform) || typeof(Transform).IsAssignableFrom(b.type))
            {
                var ch = ClipChannels.TransformChannel(b.propertyName);
                if (ch is null) continue;
                // Curves sharing a path share a track, so "localPosition.x" and "localPosition.y"
                // of one object end up in a single position write.
                var track = transforms.Find(t => t.path == b.path);
                if (track is null) { track = new TransformTrack { path = b.path }; transforms.Add(track); }
                int c = (int)ch.Value;
                track.channels[c] = curve;
                // Ranges follow the enum order: 0-2 position, 3-6 quaternion, 7-9 Euler angles,
                // 10-12 scale.
                if (c <= 2) track.hasPos = true; else if (c <= 6) track.hasRot = true; else if (c <= 9) track.hasEuler = true; else track.hasScale = true;
            }
            else
            {
                var m = new MemberTrack { path = b.path, type = b.type, curve = curve };
                // The active flag goes through SetActive, so it needs no compiled accessors.
                if (b.type == typeof(GameObject)) m.active = true;
                else { m.setter = ClipChannels.Setter(b.type, b.propertyName); m.getter = ClipChannels.Getter(b.type, b.propertyName); }
                members.Add(m);
            }
        }
        _transforms = transforms.ToArray();
        _members = members.ToArray();
        Resolve();
    }

    private void Resolve()
    {
        _missing = false;
        foreach (var t in _transforms)
        {
            // An empty path means the root itself.
            t.target = t.path.Length == 0 ? _root : _root.Find(t.path);
            if (t.target is null) _missing = true;
        }
        foreach (var m in _members)
        {
            var tr = m.path.Length == 0 ? _root : _root.Find(m.path);
            m.target = tr is null ? null : m.active ? tr.gameObject : tr.gameObject.GetComponent(m.type);
            if (m.target is null) _missing = true;
        }
    }

    /// <summary>
    /// Destroyed targets are checked separately because their references stay non-null after a
    /// successful lookup.
    /// </summary>
    private bool NeedsResolve()
    {
        if (_missing) return true;
        foreach (var t in _transforms) if (t.target is null || t.target.isDestroyed) return true;
        foreach (var m in _members) if (m.target is null || m.target.isDestroyed) return true;
        return false;
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> (already wrapped), blended by <paramref name="weight"/> from the current values.</summary>
    public void Apply(float time, float weight)
    {
        // Rebuild already resolves, so the cheaper target check is needed only when the version is
        // unchanged.
        if (_version != clip._version) Rebuild();
        else if (NeedsResolve()) Resolve();
        // Placed after the refresh, so even a zero-weight call keeps the bindings current.
        if (weight <= 0f) return;
        foreach (var t in _transforms)
        {
            var tr = t.target;
            if (tr is null || tr.isDestroyed) continue;
            var ch = t.channels;
            // Holds back only the root's position and rotation; its scale is still written below.
            bool isRoot = extractRootMotion && tr == _root;
            if (t.hasPos && !isRoot)
            {
                var cur = tr.localPosition;
                // A component without a curve falls back to its current value, so a clip animating
                // only x leaves y and z alone.
                var v = new Vector3(Eval(ch[0], time, cur.X), Eval(ch[1], time, cur.Y), Eval(ch[2], time, cur.Z));
                tr.localPosition = weight >= 1f ? v : Vector3.Lerp(cur, v, weight);
            }
            if (t.hasRot && !isRoot)
            {
                var cur = tr.localRotation;
                var q = new Quaternion(Eval(ch[3], time, cur.X), Eval(ch[4], time, cur.Y), Eval(ch[5], time, cur.Z), Eval(ch[6], time, cur.W));
                float len = q.Length();
                // Components are interpolated separately and may not form a unit quaternion, so
                // the result is rescaled; a near-zero length would blow up the division and
                // becomes identity instead.
                q = len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
                tr.localRotation = weight >= 1f ? q : Quaternion.Slerp(cur, q, weight);
            }
            else if (t.hasEuler && !isRoot)
            {
                var cur = tr.localEulerAngles;
                var e = new Vector3(Eval(ch[7], time, cur.X), Eval(ch[8], time, cur.Y), Eval(ch[9], time, cur.Z));
                var q = Rotations.Euler(e);
                // Blends as quaternions rather than angles, which avoids the long way round
                // between, say, 350 and 10 degrees.
                tr.localRotation = weight >= 1f ? q : Quaternion.Slerp(tr.localRotation, q, weight);
            }
            if (t.hasScale)
            {
                var cur = tr.localScale;
                var v = new Vector3(Eval(ch[10], time, cur.X), Eval(ch[11], time, cur.Y), Eval(ch[12], time, cur.Z));
                tr.localScale = weight >= 1f ? v : Vector3.Lerp(cur, v, weight);
            }
        }
        foreach (var m in _members)
        {
            var target = m.target;
            if (target is null || target.isDestroyed) continue;
            float v = m.curve.Evaluate(time);
            if (m.active)
            {
                // An on/off flag cannot be blended, so the clip decides it only from half weight
                // up. Below that the object keeps its state.
                if (weight >= 0.5f) ((GameObject)target).SetActive(v >= 0.5f);
                continue;
            }
            // Current 2, clip value 6 and weight 0.25 give 3. Without a getter there is nothing to
            // blend from, and the clip value is written in full.
            if (weight < 1f && m.getter is not null) v = MathUtil.LerpUnclamped(m.getter(target), v, weight);
            // Setters may run property code that throws; logging here lets the remaining members
            // still be written.
            try { m.setter?.Invoke(target, v); }
            catch (Exception e) { Log.Exception(e, target); }
        }
    }

    private static float Eval(AnimationCurve? c, float time, float current) => c is null ? current : c.Evaluate(time);

    /// <summary>The root's animated local position and rotation at a clip time (for root motion).</summary>
    public void SampleRoot(float time, out Vector3 position, out Quaternion rotation, out bool hasPosition, out bool hasRotation)
    {
        // Only curves are read here, so targets need no check.
        if (_version != clip._version) Rebuild();
        position = Vector3.Zero; rotation = Quaternion.Identity; hasPosition = hasRotation = false;
        foreach (var t in _transforms)
        {
            // Only the track with the empty path belongs to the root.
            if (t.path.Length != 0) continue;
            var ch = t.channels;
            if (t.hasPos) { position = new Vector3(Eval(ch[0], time, 0), Eval(ch[1], time, 0), Eval(ch[2], time, 0)); hasPosition = true; }
            if (t.hasRot)
            {
                // Missing components default to those of the identity rotation (w = 1), not to the
                // current pose as in Apply, so the result depends on the clip and time alone.
                var q = new Quaternion(Eval(ch[3], time, 0), Eval(ch[4], time, 0), Eval(ch[5], time, 0), Eval(ch[6], time, 1));
                rotation = q.Length() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
                hasRotation = true;
            }
            else if (t.hasEuler)
            {
                rotation = Rotations.Euler(Eval(ch[7], time, 0), Eval(ch[8], time, 0), Eval(ch[9], time, 0));
                hasRotation = true;
            }
        }
    }
}
