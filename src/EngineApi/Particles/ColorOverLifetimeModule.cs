namespace EngineApi;

/// <summary>Colour over each particle's life, multiplied with its start colour.</summary>
public sealed class ColorOverLifetimeModule : ParticleSystemModule
{
    internal ColorOverLifetimeModule(ParticleSystem ps) : base(ps, ps._colorOverLifetime) { }
    private ColorOverLifetimeData D => (ColorOverLifetimeData)data;

    public MinMaxGradient color { get => D.color; set => D.color = value; }
}
