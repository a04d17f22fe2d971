using System.Numerics;

namespace EngineApi;

/// <summary>
/// One live particle. Positions and velocities are in the system's simulation space (see
/// <see cref="ParticleSystem.simulationSpace"/>); <see cref="ParticleSystem.GetParticleWorldPosition"/> converts.
/// Sizes are in world units for world and custom space, and before the system's scale for local space.
/// </summary>
public struct Particle
{
    public Vector3 position;
    /// <summary>The particle's own velocity: start velocity plus forces and gravity so far.</summary>
    public Vector3 velocity;
    /// <summary>The velocity added by modules in the last step (velocity over lifetime, inherited velocity).</summary>
    public Vector3 animatedVelocity;
    public float remainingLifetime;
    public float startLifetime;
    public Vector3 startSize3D;
    /// <summary>Rotation in degrees (z is the rotation about the view axis for billboards).</summary>
    public Vector3 rotation3D;
    /// <summary>Spin in degrees per second.</summary>
    public Vector3 angularVelocity3D;
    public Color startColor;
    public uint randomSeed;
    /// <summary>Size after the size modules, as of the last step.</summary>
    public Vector3 currentSize3D;
    /// <summary>Colour after the colour modules, as of the last step.</summary>
    public Color currentColor;
    /// <summary>The texture-sheet tile, as of the last step.</summary>
    public int textureFrame;
    internal bool insideTrigger;

    public float startSize { readonly get => startSize3D.X; set => startSize3D = new Vector3(value); }
    public float rotation { readonly get => rotation3D.Z; set => rotation3D.Z = value; }
    public float angularVelocity { readonly get => angularVelocity3D.Z; set => angularVelocity3D.Z = value; }
    public readonly Vector3 totalVelocity => velocity + animatedVelocity;
    public readonly float age => startLifetime - remainingLifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0 ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}
