/*
 * Holds the stored settings of a particle system's modules, with starting values set by field
 * initialisers and constructors. A ParticleSystemModule handle keeps a reference to one ModuleData
 * object and reads and writes it directly, so a change made through one handle is seen by every
 * other handle on that object. These types do no checking or simulation of their own; they only
 * carry state. Modules with three per-axis curves share a base class that makes each of them
 * choose its starting constants.
 */
using System.Numerics;

namespace EngineApi;

// Several types in one file: the stored form of every particle module, small records read against each other.

// The stored values behind the module handles of a ParticleSystem. A handle reads and writes these, so every
// reference to a handle talks to the same system.

internal abstract class ModuleData
{
    /// <summary>
    /// False unless a constructor sets it, so a module starts switched off by default; EmissionData
    /// and ShapeData turn themselves on.
    /// </summary>
    public bool enabled;
}

/// <summary>
/// Has no parameterless constructor, so each derived module must pass its starting constants: 0 on
/// every axis for velocity and force, 1 for size, and 0, 0, 45 for rotation.
/// </summary>
internal abstract class AxisCurvesData : ModuleData
{
    public MinMaxCurve x, y, z;

    protected AxisCurvesData(float x, float y, float z) { this.x = new(x); this.y = new(y); this.z = new(z); }
}

/// <summary>
/// Does not derive from ModuleData, so it has no enabled flag and cannot be passed to the
/// ParticleSystemModule constructor.
/// </summary>
internal sealed class MainData
{
    public float duration = 5f;
    public bool loop = true;
    public bool prewarm;
    public MinMaxCurve startDelay = new(0f);
    public MinMaxCurve startLifetime = new(5f);
    public MinMaxCurve startSpeed = new(5f);
    public bool startSize3D;
    public MinMaxCurve startSize = new(1f), startSizeY = new(1f), startSizeZ = new(1f);
    public bool startRotation3D;
    public MinMaxCurve startRotationX = new(0f), startRotationY = new(0f), startRotation = new(0f);
    public MinMaxGradient startColor = new(Color.white);
    public MinMaxCurve gravityModifier = new(0f);
    public SimulationFrame simulationSpace = SimulationFrame.Local;
    /// <summary>
    /// Starts as null and is independent of simulationSpace, so Custom can be selected while no
    /// transform is set; readers must allow for that.
    /// </summary>
    public Transform? customSimulationSpace;
    public float simulationSpeed = 1f;
    public EmitterScaling scalingMode = EmitterScaling.Local;
    public bool playOnAwake = true;
    public int maxParticles = 1000;
}

internal sealed class EmissionData : ModuleData
{
    public EmissionData() { enabled = true; }

    public MinMaxCurve rateOverTime = new(10f);
    public MinMaxCurve rateOverDistance = new(0f);
    /// <summary>
    /// Never null at the start, so it can be looped over at once. An array has a fixed length, so
    /// adding a burst means assigning a new array.
    /// </summary>
    public Burst[] bursts = Array.Empty<Burst>();
}

internal sealed class ShapeData : ModuleData
{
    public ShapeData() { enabled = true; }

    public EmitterShape shapeType = EmitterShape.Cone;
    public float radius = 1f;
    public float radiusThickness = 1f;
    public float angle = 25f;
    public float arc = 360f;
    public float length = 5f;
    /// <summary>
    /// Set explicitly because a Vector3 field otherwise starts at zero, which would give a box
    /// without extent; position and rotation rely on that zero.
    /// </summary>
    public Vector3 box = Vector3.One;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public float randomDirectionAmount;
    public bool alignToDirection;
}

internal sealed class VelocityData() : AxisCurvesData(0f, 0f, 0f)
{
    public MinMaxCurve speedModifier = new(1f);
    public SimulationFrame space = SimulationFrame.Local;
}

internal sealed class LimitVelocityData : ModuleData
{
    public bool separateAxes;
    /// <summary>
    /// The single limit and the per-axis limits are stored separately, so flipping separateAxes
    /// copies nothing between them.
    /// </summary>
    public MinMaxCurve limit = new(1f), limitX = new(1f), limitY = new(1f), limitZ = new(1f);
    public float dampen = 1f;
    public MinMaxCurve drag = new(0f);
    public SimulationFrame space = SimulationFrame.Local;
}

internal sealed class InheritVelocityData : ModuleData
{
    public VelocityInheritance mode = VelocityInheritance.Initial;
    public MinMaxCurve curve = new(0f);
}

internal sealed class ForceData() : AxisCurvesData(0f, 0f, 0f)
{
    public SimulationFrame space = SimulationFrame.Local;
    public bool randomized;
}

internal sealed class ColorOverLifetimeData : ModuleData
{
    public MinMaxGradient color = new(Color.white);
}

internal sealed class ColorBySpeedData : ModuleData
{
    public MinMaxGradient color = new(Color.white);
    public Vector2 range = new(0, 1);
}

internal sealed class SizeOverLifetimeData() : AxisCurvesData(1f, 1f, 1f)
{
    public bool separateAxes;
}

internal sealed class SizeBySpeedData() : AxisCurvesData(1f, 1f, 1f)
{
    public bool separateAxes;
    public Vector2 range = new(0, 1);
}

internal sealed class RotationOverLifetimeData() : AxisCurvesData(0f, 0f, 45f)
{
    public bool separateAxes;
}

internal sealed class RotationBySpeedData() : AxisCurvesData(0f, 0f, 45f)
{
    public bool separateAxes;
    public Vector2 range = new(0, 1);
}

internal sealed class ExternalForcesData : ModuleData
{
    public float multiplier = 1f;
}

internal sealed class CollisionData : ModuleData
{
    public ParticleCollisionKind type = ParticleCollisionKind.Planes;
    public MinMaxCurve dampen = new(0f);
    public MinMaxCurve bounce = new(1f);
    public MinMaxCurve lifetimeLoss = new(0f);
    public float minKillSpeed;
    public float maxKillSpeed = 10000f;
    public float radiusScale = 1f;
    public int collidesWith = LayerMask.Everything;
    public bool sendCollisionMessages;
    /// <summary>
    /// The list object is fixed but its contents may change. Entries can be null:
    /// ParticleSystemModule.SetAt pads such lists, so setting index 2 of an empty list leaves nulls
    /// at 0 and 1.
    /// </summary>
    public readonly List<Transform?> planes = new();
}

internal sealed class TriggerData : ModuleData
{
    public OverlapReaction inside = OverlapReaction.Ignore;
    public OverlapReaction outside = OverlapReaction.Ignore;
    public OverlapReaction enter = OverlapReaction.Ignore;
    public OverlapReaction exit = OverlapReaction.Ignore;
    public float radiusScale = 1f;
    public readonly List<Component?> colliders = new();
}

/// <summary>
/// A value type, so reading an entry from the list gives a copy; to change one, edit the copy and
/// store it back at its index. SetAt and GetAt accept only classes and cannot be used here.
/// </summary>
internal struct SubEmitterEntry
{
    public ParticleSystem? system;
    public SubEmitterTrigger type;
    public SubEmitterInherit properties;
}

internal sealed class SubEmittersData : ModuleData
{
    public readonly List<SubEmitterEntry> entries = new();
}

internal sealed class TextureSheetData : ModuleData
{
    public int numTilesX = 1, numTilesY = 1;
    public SheetAnimation animation = SheetAnimation.WholeSheet;
    /// <summary>
    /// The line runs from 0 at time 0 to 1 at time 1, so the curve reads 0.5 halfway.
    /// </summary>
    public MinMaxCurve frameOverTime = new(1f, AnimationCurve.Linear(0, 0, 1, 1));
    public MinMaxCurve startFrame = new(0f);
    public int cycleCount = 1;
    public int rowIndex;
    public bool useRandomRow = true;
}
