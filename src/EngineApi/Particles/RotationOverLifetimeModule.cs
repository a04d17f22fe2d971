namespace EngineApi;

/// <summary>Spin over each particle's life, in degrees per second.</summary>
public sealed class RotationOverLifetimeModule : AxisCurvesModule
{
    internal RotationOverLifetimeModule(ParticleSystem ps) : base(ps, ps._rotationOverLifetime) { }
    private RotationOverLifetimeData D => (RotationOverLifetimeData)data;

    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
}
