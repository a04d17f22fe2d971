namespace EngineApi;

/// <summary>A module with one curve per axis (velocity, force, size and rotation): the curves and their multipliers.</summary>
public abstract class AxisCurvesModule : ParticleSystemModule
{
    private protected AxisCurvesModule(ParticleSystem system, AxisCurvesData data) : base(system, data) { }

    private AxisCurvesData axes => (AxisCurvesData)data;

    public MinMaxCurve x { get => axes.x; set => axes.x = value; }
    public MinMaxCurve y { get => axes.y; set => axes.y = value; }
    public MinMaxCurve z { get => axes.z; set => axes.z = value; }
    public float xMultiplier { get => CurveScalar.Get(axes.x); set => CurveScalar.Set(ref axes.x, value); }
    public float yMultiplier { get => CurveScalar.Get(axes.y); set => CurveScalar.Set(ref axes.y, value); }
    public float zMultiplier { get => CurveScalar.Get(axes.z); set => CurveScalar.Set(ref axes.z, value); }
}
