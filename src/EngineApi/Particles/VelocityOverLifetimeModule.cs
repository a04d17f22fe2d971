namespace EngineApi;

/// <summary>A velocity added to each particle over its life.</summary>
public sealed class VelocityOverLifetimeModule : AxisCurvesModule
{
    internal VelocityOverLifetimeModule(ParticleSystem ps) : base(ps, ps._velocity) { }
    private VelocityData D => (VelocityData)data;

    public MinMaxCurve speedModifier { get => D.speedModifier; set => D.speedModifier = value; }
    public SimulationFrame space { get => D.space; set => D.space = value; }
}
