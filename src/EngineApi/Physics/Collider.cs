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
