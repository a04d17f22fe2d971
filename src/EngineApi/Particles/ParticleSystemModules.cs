using System.Numerics;

namespace EngineApi;

// Module handles: each is a view onto one module of a ParticleSystem; writes through any copy change the system.

internal static class CurveScalar
{
    /// <summary>The multiplier of a curve: its constant in constant modes, its curve multiplier otherwise.</summary>
    public static float Get(in MinMaxCurve c) =>
        c.mode is CurveSource.Constant or CurveSource.TwoConstants ? c.constantMax : c.curveMultiplier;

    public static void Set(ref MinMaxCurve c, float v)
    {
        switch (c.mode)
        {
            case CurveSource.Constant: c.constantMax = v; break;
            case CurveSource.TwoConstants:
                if (c.constantMax != 0f) c.constantMin *= v / c.constantMax;
                c.constantMax = v;
                break;
            default: c.curveMultiplier = v; break;
        }
    }
}

/// <summary>The system's main values: duration, looping, start values, gravity, simulation space and scaling.</summary>
public readonly struct MainModule
{
    private readonly ParticleSystem _ps;
    internal MainModule(ParticleSystem ps) { _ps = ps; }
    private MainData D => _ps._main;

    public float duration { get => D.duration; set => _ps.SetDuration(value); }
    public bool loop { get => D.loop; set => D.loop = value; }
    public bool prewarm { get => D.prewarm; set => D.prewarm = value; }
    public MinMaxCurve startDelay { get => D.startDelay; set => D.startDelay = value; }
    public float startDelayMultiplier { get => CurveScalar.Get(D.startDelay); set => CurveScalar.Set(ref D.startDelay, value); }
    public MinMaxCurve startLifetime { get => D.startLifetime; set => D.startLifetime = value; }
    public float startLifetimeMultiplier { get => CurveScalar.Get(D.startLifetime); set => CurveScalar.Set(ref D.startLifetime, value); }
    public MinMaxCurve startSpeed { get => D.startSpeed; set => D.startSpeed = value; }
    public float startSpeedMultiplier { get => CurveScalar.Get(D.startSpeed); set => CurveScalar.Set(ref D.startSpeed, value); }
    public bool startSize3D { get => D.startSize3D; set => D.startSize3D = value; }
    public MinMaxCurve startSize { get => D.startSize; set => D.startSize = value; }
    public float startSizeMultiplier { get => CurveScalar.Get(D.startSize); set => CurveScalar.Set(ref D.startSize, value); }
    public MinMaxCurve startSizeX { get => D.startSize; set => D.startSize = value; }
    public MinMaxCurve startSizeY { get => D.startSizeY; set => D.startSizeY = value; }
    public MinMaxCurve startSizeZ { get => D.startSizeZ; set => D.startSizeZ = value; }
    public bool startRotation3D { get => D.startRotation3D; set => D.startRotation3D = value; }
    /// <summary>Start rotation about the view axis, in degrees.</summary>
    public MinMaxCurve startRotation { get => D.startRotation; set => D.startRotation = value; }
    public float startRotationMultiplier { get => CurveScalar.Get(D.startRotation); set => CurveScalar.Set(ref D.startRotation, value); }
    public MinMaxCurve startRotationX { get => D.startRotationX; set => D.startRotationX = value; }
    public MinMaxCurve startRotationY { get => D.startRotationY; set => D.startRotationY = value; }
    public MinMaxCurve startRotationZ { get => D.startRotation; set => D.startRotation = value; }
    public MinMaxGradient startColor { get => D.startColor; set => D.startColor = value; }
    public MinMaxCurve gravityModifier { get => D.gravityModifier; set => D.gravityModifier = value; }
    public float gravityModifierMultiplier { get => CurveScalar.Get(D.gravityModifier); set => CurveScalar.Set(ref D.gravityModifier, value); }
    public SimulationFrame simulationSpace { get => D.simulationSpace; set => _ps.simulationSpace = value; }
    public Transform? customSimulationSpace { get => D.customSimulationSpace; set => D.customSimulationSpace = value; }
    public float simulationSpeed { get => D.simulationSpeed; set => D.simulationSpeed = value; }
    public EmitterScaling scalingMode { get => D.scalingMode; set => D.scalingMode = value; }
    public bool playOnAwake { get => D.playOnAwake; set => D.playOnAwake = value; }
    public int maxParticles { get => D.maxParticles; set => _ps.maxParticles = value; }
}

/// <summary>How many particles are emitted: a rate over time, a rate over distance moved, and bursts.</summary>
public readonly struct EmissionModule
{
    private readonly ParticleSystem _ps;
    internal EmissionModule(ParticleSystem ps) { _ps = ps; }
    private EmissionData D => _ps._emission;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public MinMaxCurve rateOverTime { get => D.rateOverTime; set => D.rateOverTime = value; }
    public float rateOverTimeMultiplier { get => CurveScalar.Get(D.rateOverTime); set => CurveScalar.Set(ref D.rateOverTime, value); }
    public MinMaxCurve rateOverDistance { get => D.rateOverDistance; set => D.rateOverDistance = value; }
    public float rateOverDistanceMultiplier { get => CurveScalar.Get(D.rateOverDistance); set => CurveScalar.Set(ref D.rateOverDistance, value); }
    public int burstCount
    {
        get => D.bursts.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var b = D.bursts;
            Array.Resize(ref b, value);
            D.bursts = b;
        }
    }

    public void SetBursts(Burst[] bursts) => D.bursts = (Burst[])(bursts ?? Array.Empty<Burst>()).Clone();
    public void SetBursts(Burst[] bursts, int size) => D.bursts = (bursts ?? Array.Empty<Burst>()).AsSpan(0, size).ToArray();
    public int GetBursts(Burst[] bursts)
    {
        int n = Math.Min(bursts.Length, D.bursts.Length);
        Array.Copy(D.bursts, bursts, n);
        return n;
    }
    public Burst GetBurst(int index) => D.bursts[index];
    public void SetBurst(int index, Burst burst) => D.bursts[index] = burst;
}

/// <summary>Where particles start and which way they leave.</summary>
public readonly struct ShapeModule
{
    private readonly ParticleSystem _ps;
    internal ShapeModule(ParticleSystem ps) { _ps = ps; }
    private ShapeData D => _ps._shape;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public EmitterShape shapeType { get => D.shapeType; set => D.shapeType = value; }
    public float radius { get => D.radius; set => D.radius = value; }
    /// <summary>0 emits from the surface only, 1 from the whole volume.</summary>
    public float radiusThickness { get => D.radiusThickness; set => D.radiusThickness = Math.Clamp(value, 0f, 1f); }
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle { get => D.angle; set => D.angle = Math.Clamp(value, 0f, 90f); }
    public float arc { get => D.arc; set => D.arc = Math.Clamp(value, 0f, 360f); }
    public float length { get => D.length; set => D.length = value; }
    /// <summary>Size of the box shape.</summary>
    public Vector3 box { get => D.box; set => D.box = value; }
    public Vector3 position { get => D.position; set => D.position = value; }
    public Vector3 rotation { get => D.rotation; set => D.rotation = value; }
    public Vector3 scale { get => D.scale; set => D.scale = value; }
    public float randomDirectionAmount { get => D.randomDirectionAmount; set => D.randomDirectionAmount = Math.Clamp(value, 0f, 1f); }
    public bool alignToDirection { get => D.alignToDirection; set => D.alignToDirection = value; }
}

/// <summary>A velocity added to each particle over its life.</summary>
public readonly struct VelocityOverLifetimeModule
{
    private readonly ParticleSystem _ps;
    internal VelocityOverLifetimeModule(ParticleSystem ps) { _ps = ps; }
    private VelocityData D => _ps._velocity;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public MinMaxCurve x { get => D.x; set => D.x = value; }
    public MinMaxCurve y { get => D.y; set => D.y = value; }
    public MinMaxCurve z { get => D.z; set => D.z = value; }
    public float xMultiplier { get => CurveScalar.Get(D.x); set => CurveScalar.Set(ref D.x, value); }
    public float yMultiplier { get => CurveScalar.Get(D.y); set => CurveScalar.Set(ref D.y, value); }
    public float zMultiplier { get => CurveScalar.Get(D.z); set => CurveScalar.Set(ref D.z, value); }
    public MinMaxCurve speedModifier { get => D.speedModifier; set => D.speedModifier = value; }
    public SimulationFrame space { get => D.space; set => D.space = value; }
}

/// <summary>Slows particles down that are faster than a limit.</summary>
public readonly struct LimitVelocityOverLifetimeModule
{
    private readonly ParticleSystem _ps;
    internal LimitVelocityOverLifetimeModule(ParticleSystem ps) { _ps = ps; }
    private LimitVelocityData D => _ps._limitVelocity;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve limit { get => D.limit; set => D.limit = value; }
    public float limitMultiplier { get => CurveScalar.Get(D.limit); set => CurveScalar.Set(ref D.limit, value); }
    public MinMaxCurve limitX { get => D.limitX; set => D.limitX = value; }
    public MinMaxCurve limitY { get => D.limitY; set => D.limitY = value; }
    public MinMaxCurve limitZ { get => D.limitZ; set => D.limitZ = value; }
    public float limitXMultiplier { get => CurveScalar.Get(D.limitX); set => CurveScalar.Set(ref D.limitX, value); }
    public float limitYMultiplier { get => CurveScalar.Get(D.limitY); set => CurveScalar.Set(ref D.limitY, value); }
    public float limitZMultiplier { get => CurveScalar.Get(D.limitZ); set => CurveScalar.Set(ref D.limitZ, value); }
    /// <summary>Fraction (0..1) of the excess speed removed per step.</summary>
    public float dampen { get => D.dampen; set => D.dampen = Math.Clamp(value, 0f, 1f); }
    public MinMaxCurve drag { get => D.drag; set => D.drag = value; }
    public SimulationFrame space { get => D.space; set => D.space = value; }
}

/// <summary>How much of the emitter's own velocity particles take.</summary>
public readonly struct InheritVelocityModule
{
    private readonly ParticleSystem _ps;
    internal InheritVelocityModule(ParticleSystem ps) { _ps = ps; }
    private InheritVelocityData D => _ps._inheritVelocity;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public VelocityInheritance mode { get => D.mode; set => D.mode = value; }
    public MinMaxCurve curve { get => D.curve; set => D.curve = value; }
    public float curveMultiplier { get => CurveScalar.Get(D.curve); set => CurveScalar.Set(ref D.curve, value); }
}

/// <summary>An acceleration applied to each particle over its life.</summary>
public readonly struct ForceOverLifetimeModule
{
    private readonly ParticleSystem _ps;
    internal ForceOverLifetimeModule(ParticleSystem ps) { _ps = ps; }
    private ForceData D => _ps._force;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public MinMaxCurve x { get => D.x; set => D.x = value; }
    public MinMaxCurve y { get => D.y; set => D.y = value; }
    public MinMaxCurve z { get => D.z; set => D.z = value; }
    public float xMultiplier { get => CurveScalar.Get(D.x); set => CurveScalar.Set(ref D.x, value); }
    public float yMultiplier { get => CurveScalar.Get(D.y); set => CurveScalar.Set(ref D.y, value); }
    public float zMultiplier { get => CurveScalar.Get(D.z); set => CurveScalar.Set(ref D.z, value); }
    public SimulationFrame space { get => D.space; set => D.space = value; }
    public bool randomized { get => D.randomized; set => D.randomized = value; }
}

/// <summary>Colour over each particle's life, multiplied with its start colour.</summary>
public readonly struct ColorOverLifetimeModule
{
    private readonly ParticleSystem _ps;
    internal ColorOverLifetimeModule(ParticleSystem ps) { _ps = ps; }
    private ColorOverLifetimeData D => _ps._colorOverLifetime;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public MinMaxGradient color { get => D.color; set => D.color = value; }
}

/// <summary>Colour by speed: the gradient spans <see cref="range"/> (slowest, fastest).</summary>
public readonly struct ColorBySpeedModule
{
    private readonly ParticleSystem _ps;
    internal ColorBySpeedModule(ParticleSystem ps) { _ps = ps; }
    private ColorBySpeedData D => _ps._colorBySpeed;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public MinMaxGradient color { get => D.color; set => D.color = value; }
    public Vector2 range { get => D.range; set => D.range = value; }
}

/// <summary>Size over each particle's life, multiplied with its start size.</summary>
public readonly struct SizeOverLifetimeModule
{
    private readonly ParticleSystem _ps;
    internal SizeOverLifetimeModule(ParticleSystem ps) { _ps = ps; }
    private SizeOverLifetimeData D => _ps._sizeOverLifetime;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve size { get => D.x; set => D.x = value; }
    public float sizeMultiplier { get => CurveScalar.Get(D.x); set => CurveScalar.Set(ref D.x, value); }
    public MinMaxCurve x { get => D.x; set => D.x = value; }
    public MinMaxCurve y { get => D.y; set => D.y = value; }
    public MinMaxCurve z { get => D.z; set => D.z = value; }
}

/// <summary>Size by speed: the curve spans <see cref="range"/> (slowest, fastest).</summary>
public readonly struct SizeBySpeedModule
{
    private readonly ParticleSystem _ps;
    internal SizeBySpeedModule(ParticleSystem ps) { _ps = ps; }
    private SizeBySpeedData D => _ps._sizeBySpeed;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve size { get => D.x; set => D.x = value; }
    public float sizeMultiplier { get => CurveScalar.Get(D.x); set => CurveScalar.Set(ref D.x, value); }
    public MinMaxCurve x { get => D.x; set => D.x = value; }
    public MinMaxCurve y { get => D.y; set => D.y = value; }
    public MinMaxCurve z { get => D.z; set => D.z = value; }
    public Vector2 range { get => D.range; set => D.range = value; }
}

/// <summary>Spin over each particle's life, in degrees per second.</summary>
public readonly struct RotationOverLifetimeModule
{
    private readonly ParticleSystem _ps;
    internal RotationOverLifetimeModule(ParticleSystem ps) { _ps = ps; }
    private RotationOverLifetimeData D => _ps._rotationOverLifetime;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve x { get => D.x; set => D.x = value; }
    public MinMaxCurve y { get => D.y; set => D.y = value; }
    public MinMaxCurve z { get => D.z; set => D.z = value; }
    public float zMultiplier { get => CurveScalar.Get(D.z); set => CurveScalar.Set(ref D.z, value); }
}

/// <summary>Spin by speed, in degrees per second; the curve spans <see cref="range"/>.</summary>
public readonly struct RotationBySpeedModule
{
    private readonly ParticleSystem _ps;
    internal RotationBySpeedModule(ParticleSystem ps) { _ps = ps; }
    private RotationBySpeedData D => _ps._rotationBySpeed;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve x { get => D.x; set => D.x = value; }
    public MinMaxCurve y { get => D.y; set => D.y = value; }
    public MinMaxCurve z { get => D.z; set => D.z = value; }
    public Vector2 range { get => D.range; set => D.range = value; }
}

/// <summary>How strongly outside force fields act on the particles (kept for content; the engine has no force fields).</summary>
public readonly struct ExternalForcesModule
{
    private readonly ParticleSystem _ps;
    internal ExternalForcesModule(ParticleSystem ps) { _ps = ps; }
    private ExternalForcesData D => _ps._externalForces;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public float multiplier { get => D.multiplier; set => D.multiplier = value; }
}

/// <summary>
/// Particle collision. With <see cref="ParticleCollisionKind.Planes"/>, particles bounce off the planes
/// through each plane transform's position with its up axis as normal; with <see cref="ParticleCollisionKind.World"/>
/// off the solid colliders on the <see cref="collidesWith"/> layers (and, with <see cref="sendCollisionMessages"/>,
/// <see cref="IParticleCollisionHandler"/>s hear of it).
/// </summary>
public readonly struct CollisionModule
{
    private readonly ParticleSystem _ps;
    internal CollisionModule(ParticleSystem ps) { _ps = ps; }
    private CollisionData D => _ps._collision;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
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

    public void SetPlane(int index, Transform? plane)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Plane index must not be negative");
        while (D.planes.Count <= index) D.planes.Add(null);
        D.planes[index] = plane;
    }

    public Transform? GetPlane(int index) => (uint)index < (uint)D.planes.Count ? D.planes[index] : null;
}

/// <summary>
/// What happens to particles inside, outside, entering and leaving the listed colliders: nothing, killed, or a
/// call to the <see cref="IParticleTriggerHandler"/>s on the system's object (once per step).
/// </summary>
public readonly struct TriggerModule
{
    private readonly ParticleSystem _ps;
    internal TriggerModule(ParticleSystem ps) { _ps = ps; }
    private TriggerData D => _ps._trigger;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public OverlapReaction inside { get => D.inside; set => D.inside = value; }
    public OverlapReaction outside { get => D.outside; set => D.outside = value; }
    public OverlapReaction enter { get => D.enter; set => D.enter = value; }
    public OverlapReaction exit { get => D.exit; set => D.exit = value; }
    public float radiusScale { get => D.radiusScale; set => D.radiusScale = value; }
    public int colliderCount => D.colliders.Count;

    public void SetCollider(int index, Component? collider)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Collider index must not be negative");
        while (D.colliders.Count <= index) D.colliders.Add(null);
        D.colliders[index] = collider;
    }

    public Component? GetCollider(int index) => (uint)index < (uint)D.colliders.Count ? D.colliders[index] : null;
}

/// <summary>
/// Other systems that emit where this system's particles are born or die. A system used as a sub-emitter
/// does not play by itself when its parent plays.
/// </summary>
public readonly struct SubEmittersModule
{
    private readonly ParticleSystem _ps;
    internal SubEmittersModule(ParticleSystem ps) { _ps = ps; }
    private SubEmittersData D => _ps._subEmitters;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public int subEmittersCount => D.entries.Count;

    public void AddSubEmitter(ParticleSystem subEmitter, SubEmitterTrigger type, SubEmitterInherit properties)
    {
        ArgumentNullException.ThrowIfNull(subEmitter);
        if (subEmitter == _ps) throw new ArgumentException("A particle system cannot be its own sub-emitter ('" + _ps.name + "')", nameof(subEmitter));
        D.entries.Add(new SubEmitterEntry { system = subEmitter, type = type, properties = properties });
        subEmitter._subEmitterUses++;
    }

    public void RemoveSubEmitter(int index)
    {
        var e = D.entries[index];
        if (e.system is not null) e.system._subEmitterUses--;
        D.entries.RemoveAt(index);
    }

    public ParticleSystem? GetSubEmitterSystem(int index) => D.entries[index].system;
    public SubEmitterTrigger GetSubEmitterType(int index) => D.entries[index].type;
    public SubEmitterInherit GetSubEmitterProperties(int index) => D.entries[index].properties;

    public void SetSubEmitterSystem(int index, ParticleSystem? subEmitter)
    {
        var e = D.entries[index];
        if (e.system is not null) e.system._subEmitterUses--;
        e.system = subEmitter;
        if (subEmitter is not null) subEmitter._subEmitterUses++;
        D.entries[index] = e;
    }

    public void SetSubEmitterType(int index, SubEmitterTrigger type)
    {
        var e = D.entries[index]; e.type = type; D.entries[index] = e;
    }

    public void SetSubEmitterProperties(int index, SubEmitterInherit properties)
    {
        var e = D.entries[index]; e.properties = properties; D.entries[index] = e;
    }
}

/// <summary>Animates each particle through the tiles of its texture.</summary>
public readonly struct TextureSheetAnimationModule
{
    private readonly ParticleSystem _ps;
    internal TextureSheetAnimationModule(ParticleSystem ps) { _ps = ps; }
    private TextureSheetData D => _ps._textureSheet;

    public bool enabled { get => D.enabled; set => D.enabled = value; }
    public int numTilesX { get => D.numTilesX; set => D.numTilesX = Math.Max(1, value); }
    public int numTilesY { get => D.numTilesY; set => D.numTilesY = Math.Max(1, value); }
    public SheetAnimation animation { get => D.animation; set => D.animation = value; }
    /// <summary>The tile (0..1 of the sheet or row) over the particle's life.</summary>
    public MinMaxCurve frameOverTime { get => D.frameOverTime; set => D.frameOverTime = value; }
    public float frameOverTimeMultiplier { get => CurveScalar.Get(D.frameOverTime); set => CurveScalar.Set(ref D.frameOverTime, value); }
    /// <summary>The first tile, as a tile count.</summary>
    public MinMaxCurve startFrame { get => D.startFrame; set => D.startFrame = value; }
    public int cycleCount { get => D.cycleCount; set => D.cycleCount = Math.Max(1, value); }
    public int rowIndex { get => D.rowIndex; set => D.rowIndex = Math.Max(0, value); }
    public bool useRandomRow { get => D.useRandomRow; set => D.useRandomRow = value; }
}

/// <summary>Implemented by behaviours on a particle system's object that want to hear when particles meet its trigger module's colliders with the callback action.</summary>
public interface IParticleTriggerHandler
{
    void OnParticleTrigger();
}

/// <summary>
/// Implemented by behaviours that want particle collisions with colliders (collision module in world mode with
/// collision messages on): the system's object hears the collider's object, the collider's object hears the system's.
/// Delivered once per step per collider hit.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}
