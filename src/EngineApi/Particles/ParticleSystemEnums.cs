namespace EngineApi;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum CurveSource
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum GradientSource
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
    RandomColor = 4,
}

/// <summary>The space particles live in once emitted.</summary>
public enum SimulationFrame
{
    /// <summary>Relative to the system's transform: particles follow it.</summary>
    Local = 0,
    /// <summary>In the world: particles stay where they were emitted when the system moves.</summary>
    World = 1,
    /// <summary>Relative to <see cref="ParticleSystem.customSimulationSpace"/>.</summary>
    Custom = 2,
}

/// <summary>Which scale of the transform the system uses.</summary>
public enum EmitterScaling
{
    /// <summary>The whole hierarchy's scale.</summary>
    Hierarchy = 0,
    /// <summary>The system's own local scale only; parents' scales are ignored.</summary>
    Local = 1,
    /// <summary>Scale affects only where particles start (the shape), not their size or speed.</summary>
    Shape = 2,
}

/// <summary>The space of velocity and force values.</summary>
public enum ValueFrame
{
    Local = 0,
    World = 1,
}

/// <summary>The emitter shape.</summary>
public enum EmitterShape
{
    Sphere = 0,
    Hemisphere = 2,
    Cone = 4,
    Box = 5,
    Circle = 10,
    SingleSidedEdge = 12,
    ConeVolume = 8,
    Rectangle = 18,
}

/// <summary>How inherited emitter velocity is applied.</summary>
public enum VelocityInheritance
{
    /// <summary>Once, at birth.</summary>
    Initial = 0,
    /// <summary>Every step, the emitter's current velocity.</summary>
    Current = 1,
}

/// <summary>When a sub-emitter fires.</summary>
public enum SubEmitterTrigger
{
    Birth = 0,
    Collision = 1,
    Death = 2,
}

/// <summary>What a sub-emitter takes over from its parent particle.</summary>
[Flags]
public enum SubEmitterInherit
{
    InheritNothing = 0,
    InheritEverything = 31,
    InheritColor = 1,
    InheritSize = 2,
    InheritRotation = 4,
    InheritLifetime = 8,
    InheritDuration = 16,
}

/// <summary>What collision the system's particles meet.</summary>
public enum ParticleCollisionKind
{
    Planes = 0,
    World = 1,
}

/// <summary>What happens to particles inside or outside trigger colliders.</summary>
public enum OverlapReaction
{
    Ignore = 0,
    Kill = 1,
    Callback = 2,
}

/// <summary>How a texture sheet is walked.</summary>
public enum SheetAnimation
{
    WholeSheet = 0,
    SingleRow = 1,
}

/// <summary>How particles are drawn.</summary>
public enum ParticleDrawMode
{
    Billboard = 0,
    Stretch = 1,
    HorizontalBillboard = 2,
    VerticalBillboard = 3,
    Mesh = 4,
    None = 5,
}

/// <summary>What billboards face.</summary>
public enum ParticleFacing
{
    View = 0,
    World = 1,
    Local = 2,
    Facing = 3,
    Velocity = 4,
}

/// <summary>The order particles are drawn in.</summary>
public enum ParticleSortOrder
{
    None = 0,
    Distance = 1,
    OldestInFront = 2,
    YoungestInFront = 3,
}

/// <summary>Whether a stopped system clears its particles.</summary>
public enum EmitterStopAction
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}
