namespace EngineApi;

/// <summary>Axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a rigid body's collisions are found (this world tests overlaps at each step in every mode).</summary>
public enum ContactDetection
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

/// <summary>How a rigid body's drawn position is smoothed between physics steps.</summary>
public enum BodySmoothing
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

/// <summary>Whether queries report trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>A force's unit in <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceKind)"/>.</summary>
public enum ForceKind
{
    /// <summary>A force (mass × acceleration), applied over the step.</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the step, ignoring mass.</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange = 2,
}
