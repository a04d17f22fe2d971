namespace EngineApi;

/// <summary>
/// Particle collision. With <see cref="ParticleCollisionKind.Planes"/>, particles bounce off the planes
/// through each plane transform's position with its up axis as normal; with <see cref="ParticleCollisionKind.World"/>
/// off the solid colliders on the <see cref="collidesWith"/> layers (and, with <see cref="sendCollisionMessages"/>,
/// <see cref="IParticleCollisionHandler"/>s hear of it).
/// </summary>
public sealed class CollisionModule : ParticleSystemModule
{
    internal CollisionModule(ParticleSystem ps) : base(ps, ps._collision) { }
    private CollisionData D => (CollisionData)data;

    public ParticleCollisionKind type { get => D.type; set => D.type = value; }
    /// <summary>Fraction of speed lost along the plane at each hit.</summary>
    public MinMaxCurve dampen { get => D.dampen; set => D.dampen = value; }
    /// <summary>Fraction of speed kept against the plane at each hit.</summary>
    public MinMaxCurve bounce { get => D.bounce; set => D.bounce = value; }
    /// <summary>Fraction of its start lifetime a particle loses at each hit.</summary>
    public MinMaxCurve lifetimeLoss { get => D.lifetimeLoss; set => D.lifetimeLoss = value; }
    public float minKillSpeed { get => D.minKillSpeed; set => D.minKillSpeed = value; }
    public float maxKillSpeed { get => D.maxKillSpeed; set => D.maxKillSpeed = value; }
    public float radiusScale { get => D.radiusScale; set => D.radiusScale = value; }
    public LayerMask collidesWith { get => D.collidesWith; set => D.collidesWith = value; }
    public bool sendCollisionMessages { get => D.sendCollisionMessages; set => D.sendCollisionMessages = value; }
    public int planeCount => D.planes.Count;

    public void SetPlane(int index, Transform? plane) => SetAt(D.planes, index, plane, "Plane");
    public Transform? GetPlane(int index) => GetAt(D.planes, index);
}
