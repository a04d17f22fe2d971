namespace EngineApi;

/// <summary>How strongly outside force fields act on the particles (kept for content; the engine has no force fields).</summary>
public sealed class ExternalForcesModule : ParticleSystemModule
{
    internal ExternalForcesModule(ParticleSystem ps) : base(ps, ps._externalForces) { }
    private ExternalForcesData D => (ExternalForcesData)data;

    public float multiplier { get => D.multiplier; set => D.multiplier = value; }
}
