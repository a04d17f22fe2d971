using System.Numerics;

namespace EngineApi;

/// <summary>Where a ray met a collider. <see cref="collider"/> is the engine object hit (null when nothing was hit).</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
}
