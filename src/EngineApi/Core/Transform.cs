using System.Numerics;

namespace EngineApi;

/// <summary>
/// Position, rotation and scale of a game object, and its place in the hierarchy.
/// The local-to-world matrix is cached and recomputed only after this transform or an ancestor changed
/// (a change marks the subtree dirty). Matrices follow System.Numerics: row vectors, <c>world = local * parentWorld</c>.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Two halves of one link: a transform with a parent appears once in that parent's _children,
    /// and one without is listed in its scene's roots through its game object. Change both sides
    /// together.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// Writing these fields directly skips the LocalPositionWritten hook and the dirty marking, so
    /// code that does so must call what it needs itself, as RectTransform.Place does with
    /// MarkChanged.
    /// </summary>
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.Identity;
    internal Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Valid only while _worldDirty is false; ComputeWorld fills the matrix and _worldRotation
    /// together. _worldToLocal has its own flag because it is inverted only when asked for.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// A dirty node implies dirty descendants. UpdateWorld depends on this when it stops at the
    /// first clean ancestor and uses that matrix as it is.
    /// </summary>
    internal bool _worldDirty = true;
    private bool _inverseDirty = true;
    private bool _hasChanged = true;
    private int _hierarchyCapacity;

    /// <summary>How many times a world matrix was recomputed (diagnostics and tests).</summary>
    public static long worldMatrixRecomputeCount { get; internal set; }

    /// <summary>Set whenever this transform or an ancestor changed; clear it yourself to watch for the next change.</summary>
    public bool hasChanged { get => _hasChanged; set => _hasChanged = value; }

    // ---- local ----

    public Vector3 localPosition
    {
        get => _localPosition;
        // The hook lets a RectTransform recompute its anchored position from the new value;
        // without it the next Place would move the element back to the old spot.
        set { _localPosition = value; LocalPositionWritten(); MarkChanged(); }
    }

    /// <summary>Called after the local position was written from outside the rect placement (rect transforms re-derive their anchored position).</summary>
    internal virtual void LocalPositionWritten() { }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Unit length matters because ComputeWorld builds a matrix from this quaternion; another
        // length would distort the result.
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    /// <summary>Degrees, applied Z, then X, then Y (see <see cref="Rotations"/>).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Rotations.Euler(value);
    }

    /// <summary>
    /// Writes both values before a single MarkChanged, so the subtree is walked once instead of
    /// twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        LocalPositionWritten();
        MarkChanged();
    }

    // ---- world ----

    public Vector3 position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        // Under a parent at (10,0,0) with scale 2 and no rotation, a world position of (14,0,0) is
        // stored as local (2,0,0).
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        // ComputeWorld forms world rotation as parent * local, so the local part is recovered by
        // multiplying with the parent's inverse on the left.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null) { SetLocalPositionAndRotation(position, rotation); return; }
        var inv = Quaternion.Inverse(_parent.rotation);
        SetLocalPositionAndRotation(_parent.InverseTransformPoint(position), inv * rotation);
    }

    /// <summary>World scale as far as a scale vector can express it (exact without skew from rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            UpdateWorld();
            // The matrix is scale * rotation * translation, so multiplying by the inverse rotation
            // leaves the scale on the diagonal. Skew ends up off the diagonal and is dropped.
            var m = _localToWorld * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    /// <summary>
    /// The setters here and below build the whole rotation from the given direction and ignore the
    /// current one, so any earlier twist about that axis is lost.
    /// </summary>
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Rotations.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Axes.Up, rotation); set => rotation = Rotations.FromToRotation(Axes.Up, value); }
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Rotations.LookRotation(value, Axes.Up); }

    public Matrix4x4 localToWorldMatrix { get { UpdateWorld(); return _localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                // Invert returns false for a singular matrix, for example when a scale axis is 0;
                // the fallback then overwrites its unusable output.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = InverseWithoutDegenerateAxes();
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    // A zero scale makes the matrix singular; undo rotation and translation and leave zero axes at zero.
    private Matrix4x4 InverseWithoutDegenerateAxes()
    {
        var s = lossyScale;
        // Scale (2,0,4) becomes (0.5,0,0.25). A point mapped back therefore gets 0 on the
        // collapsed axis instead of infinity or NaN.
        var inv = new Vector3(s.X == 0 ? 0 : 1 / s.X, s.Y == 0 ? 0 : 1 / s.Y, s.Z == 0 ? 0 : 1 / s.Z);
        // Undoes translation, rotation and scale in the reverse of the order in which ComputeWorld
        // applies them.
        return Matrix4x4.CreateTranslation(-_localToWorld.Translation)
             * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation))
             * Matrix4x4.CreateScale(inv);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    /// <summary>Rotation only: length kept.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    /// <summary>
    /// Uses the rotation alone, so length is kept; InverseTransformVector below also divides out
    /// scale.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 translation, CoordinateSpace relativeTo = CoordinateSpace.Self)
    {
        if (relativeTo == CoordinateSpace.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(Vector3 translation, Transform relativeTo) => position += relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulerDegrees, CoordinateSpace relativeTo = CoordinateSpace.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first, so q on the right turns about the
        // object's own axes, and q on the left, as below, about the world axes.
        if (relativeTo == CoordinateSpace.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, CoordinateSpace relativeTo = CoordinateSpace.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (relativeTo == CoordinateSpace.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        var p = position;
        // The offset from the point and the orientation turn by the same q. An object at (1,0,0)
        // turned 90 degrees about Y around the origin lands at (0,0,-1).
        SetPositionAndRotation(point + Vector3.Transform(p - point, q), q * rotation);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Axes.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it was.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Axes.Up);

    // ---- hierarchy ----

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "'" + name + "' has " + _children.Count + " children");
        return _children[index];
    }

    /// <summary>A child by name, or a path of names ("a/b/c"); inactive children included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        // Empty parts are dropped, so "/a//b" equals "a/b" and an empty path returns this
        // transform. Among children of the same name the first is taken, with no return to try the
        // others.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; SetParent relies on
    /// that to refuse parenting an object to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene), last among its siblings.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept (local values
    /// recomputed); without, the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // All checks come before the first change, so a refused call leaves the hierarchy as it
        // was.
        if (_destroyed) throw new InvalidOperationException("SetParent on destroyed transform of '" + name + "'");
        if (newParent == _parent) return;
        if (newParent is not null)
        {
            if (newParent._destroyed) throw new ArgumentException("Cannot parent '" + name + "' to destroyed '" + newParent.name + "'", nameof(newParent));
            if (newParent.IsChildOf(this))
                throw new ArgumentException("Cannot parent '" + name + "' to '" + newParent.name + "': it is the same object or one of its descendants", nameof(newParent));
        }
        // World values are read before relinking, because they are resolved through _parent and
        // would otherwise come from the new parent.
        Matrix4x4 world = worldPositionStays ? localToWorldMatrix : default;
        Quaternion worldRot = worldPositionStays ? rotation : default;
        Vector3 worldScale = worldPositionStays ? lossyScale : default;

        var go = gameObject;
        if (_parent is not null) _parent._children.Remove(this);
        else go._scene.RemoveRoot(go);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            var s = newParent.gameObject._scene;
            // An object always shares its parent's scene, so the whole subtree moves along. Root
            // lists are handled by the surrounding code, not by the recursion.
            if (s != go._scene) SetSceneRecursive(go, s);
        }
        else go._scene.AddRoot(go);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = world.Translation;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                var pinv = newParent.worldToLocalMatrix;
                _localPosition = Vector3.Transform(world.Translation, pinv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                // World scale 6 under a parent of scale 2 becomes local 3; a parent axis of 0
                // gives 0.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // The fields above were written directly, so the hook and the marking are called here.
        // Even with local values kept, a RectTransform needs a new anchored position, since its
        // reference point depends on the parent.
        LocalPositionWritten();
        MarkChanged();
        if (!go._constructing) go.RefreshActivation();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal static void SetSceneRecursive(GameObject go, Scene s)
    {
        go._scene = s;
        foreach (var c in go._transform._children) SetSceneRecursive(c.gameObject, s);
    }

    /// <summary>
    /// SetParent takes the child out of _children, which is what ends the loop; children leave last
    /// to first.
    /// </summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : gameObject._scene._roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            // Clamped after removal, so index is the final place: in A, B, C, moving A to 2 gives
            // B, C, A. SetAsLastSibling's int.MaxValue clamps to the end.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            var list = gameObject._scene._roots;
            list.Remove(gameObject);
            list.Insert(Math.Clamp(index, 0, list.Count), gameObject);
        }
        // Sibling order does not enter the matrices, so only the change flag is set and the cached
        // world values stay valid.
        _hasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Number of transforms in this transform's root hierarchy (the root included).</summary>
    public int hierarchyCount => CountSubtree(root);

    /// <summary>Room reserved for the root hierarchy; never less than <see cref="hierarchyCount"/>.</summary>
    public int hierarchyCapacity
    {
        // The value lives on the root, so after reparenting the new root's figure applies; the
        // maximum covers a hierarchy that has grown past it.
        get { var r = root; return Math.Max(r._hierarchyCapacity, CountSubtree(r)); }
        set
        {
            var r = root;
            int count = CountSubtree(r);
            if (value < count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "hierarchyCapacity of '" + r.name + "' cannot be below its count " + count);
            r._hierarchyCapacity = value;
        }
    }

    private static int CountSubtree(Transform t)
    {
        int n = 1;
        foreach (var c in t._children) n += CountSubtree(c);
        return n;
    }

    // ---- caching ----

    private static Transform[] s_stack = new Transform[64];

    /// <summary>Marks this transform and its subtree changed; stops where a node is already dirty and flagged changed.</summary>
    internal void MarkChanged()
    {
        // Shortcut for a leaf that is already flagged: there is no subtree to spread the change
        // to.
        if (_worldDirty && _hasChanged && _children.Count == 0) { _inverseDirty = true; return; }
        int sp = 0;
        var stack = s_stack;
        stack[sp++] = this;
        // The starting node is expanded even if already dirty, since it may have just gained clean
        // children, as in TakeOver, where a new transform starts dirty.
        bool first = true;
        while (sp > 0)
        {
            var t = stack[--sp];
            if (!first && t._worldDirty && t._hasChanged) continue;   // its subtree is dirty already
            first = false;
            t._worldDirty = true;
            t._inverseDirty = true;
            t._hasChanged = true;
            var kids = t._children;
            // Resize copies the entries into a new array, so the local reference must be taken
            // again before pushing.
            if (sp + kids.Count > stack.Length) { Array.Resize(ref s_stack, Math.Max(stack.Length * 2, sp + kids.Count)); stack = s_stack; }
            for (int i = 0; i < kids.Count; i++) stack[sp++] = kids[i];
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // collect the dirty chain up to the first clean ancestor, then compute downwards
        int n = 0;
        var chain = s_stack;
        for (var t = this; t is not null && t._worldDirty; t = t._parent)
        {
            if (n == chain.Length) { Array.Resize(ref s_stack, chain.Length * 2); chain = s_stack; }
            chain[n++] = t;
        }
        // The chain was gathered from this transform upwards, so it runs backwards: each
        // ComputeWorld reads its parent's finished matrix.
        for (int i = n - 1; i >= 0; i--) chain[i].ComputeWorld();
    }

    /// <summary>
    /// Requires the parent to be up to date already; only UpdateWorld's order ensures that.
    /// </summary>
    private void ComputeWorld()
    {
        // S * R * T without the full products: scale the rotation's rows, then place the translation
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent._localToWorld;
            // The factors stand in the opposite order to the matrix product because quaternions
            // apply the right one first. Normalizing keeps rounding error from building up through
            // deep hierarchies.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
        worldMatrixRecomputeCount++;
    }

    /// <summary>
    /// Only unlinks: local values are not recomputed to hold the world pose, nothing is marked, and
    /// the children stay attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        var go = gameObject;
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
        else go._scene.RemoveRoot(go);
    }

    /// <summary>Used when a game object's transform is replaced by a rect transform.</summary>
    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        // Replacing in place keeps the sibling index. A root needs no such step, as the scene
        // lists game objects, not transforms.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _hierarchyCapacity = old._hierarchyCapacity;
        // Runs after parent and position are taken over, because a RectTransform derives its
        // anchored position from both.
        LocalPositionWritten();
        MarkChanged();
    }
}
