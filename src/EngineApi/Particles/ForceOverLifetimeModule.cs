namespace EngineApi;

/// <summary>An acceleration applied to each particle over its life.</summary>
public sealed class ForceOverLifetimeModule : AxisCurvesModule
{
    internal ForceOverLifetimeModule(ParticleSystem ps) : base(ps, ps._force) { }
    private ForceData D => (ForceData)data;

    public SimulationFrame space { get => D.space; set => D.space = value; }
    public bool randomized { get => D.randomized; set => D.randomized = value; }
}
