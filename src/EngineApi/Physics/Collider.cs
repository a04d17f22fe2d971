using System.Numerics;

namespace EngineApi;

/// <summary>
/// A shape on a game object that takes part in physics: triggers (overlaps are reported, nothing is pushed),
/// solid contacts with rigid bodies, ray casts and overlap queries. Sizes are in the object's local space and
/// follow its transform (position, rotation, scale).
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    [NotCloned] internal int _worldIndex = -1;
    [NotCloned] private Rigidbody? _body;
    [NotCloned] private bool _bodyKnown;

    /// <summary>A trigger reports overlaps and is passed through.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center { get => _center; set => _center = value; }

    /// <summary>The rigid body this collider moves with: on its own object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!_bodyKnown || (_body is not null && _body.isDestroyed))
            {
                _body = GetComponentInParent<Rigidbody>(true);
                _bodyKnown = true;
            }
            return _body;
        }
    }

    internal void ForgetBody() => _bodyKnown = false;

    /// <summary>The axis-aligned box around the shape in world space.</summary>
    public Bounds bounds
    {
        get
        {
            GetWorldShape(out var s);
            return s.Bounds();
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldShape(out var s);
        return s.ClosestPoint(position);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        GetWorldShape(out var s);
        hitInfo = default;
        if (!s.Raycast(ray.origin, ray.direction, maxDistance, out float d, out var n)) return false;
        hitInfo = new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = this };
        return true;
    }

    internal abstract void GetWorldShape(out WorldShape shape);

    protected internal override void OnEnabled()
    {
        _bodyKnown = false;
        PhysicsWorld.Add(this);
    }

    protected internal override void OnDisabled() => PhysicsWorld.Remove(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        var s = t.lossyScale;
        shape = WorldShape.Box(t.TransformPoint(center), t.rotation, Vector3.Abs(size * s) * 0.5f);
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        shape = WorldShape.Sphere(t.TransformPoint(center), MathF.Abs(radius) * MaxAbs(t.lossyScale));
    }
}

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="height"/> long in total along <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z) with <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;

    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
        }
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        Vector3 axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Axes.Up };
        float axisScale = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Abs(radius) * radialScale;
        float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - r);
        var c = t.TransformPoint(center);
        var worldAxis = Vector3.Transform(axis, t.rotation);
        shape = WorldShape.Capsule(c - worldAxis * half, c + worldAxis * half, r);
    }
}
