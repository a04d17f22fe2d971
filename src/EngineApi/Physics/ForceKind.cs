namespace EngineApi;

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
