/// <summary>Which module values <see cref="ParticleScaler"/> rescales besides sizes, speeds and the shape.</summary>
public sealed class ParticleScalerOptions
{
    /// <summary>Not consulted: the shape's radius and box are always rescaled, since an emitter that grows
    /// while its shape stays small looks wrong at every scale we ship.</summary>
    public bool shape = true;
    /// <summary>Velocity over lifetime x, y, z.</summary>
    public bool velocity = true;
    /// <summary>Limit velocity over lifetime limits x, y, z.</summary>
    public bool clampVelocity = true;
    /// <summary>Force over lifetime x, y, z.</summary>
    public bool force = true;
}
