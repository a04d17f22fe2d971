using System.Numerics;

namespace EngineApi;

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Negative while the colliders overlap.</summary>
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}
