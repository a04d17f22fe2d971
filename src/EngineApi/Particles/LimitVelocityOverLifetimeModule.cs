/*
 * Exposes the speed limit settings of a particle system: one overall limit, three per-axis limits,
 * damping and drag. All of them pass through to the data object given to the base constructor, so
 * nothing is cached here.
 */
namespace EngineApi;

/// <summary>Slows particles down that are faster than a limit.</summary>
public sealed class LimitVelocityOverLifetimeModule : ParticleSystemModule
{
    internal LimitVelocityOverLifetimeModule(ParticleSystem ps) : base(ps, ps._limitVelocity) { }
    private LimitVelocityData D => (LimitVelocityData)data;

    /// <summary>
    /// Setting this does not convert or copy values between limit and the per-axis limits, which
    /// are stored separately.
    /// </summary>
    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve limit { get => D.limit; set => D.limit = value; }
    /// <summary>
    /// In two-constants mode the setter keeps the ratio of the pair: limits 2 and 4 set to 8 become
    /// 4 and 8. If the maximum is 0, the minimum stays as it is.
    /// </summary>
    public float limitMultiplier { get => CurveScalar.Get(D.limit); set => CurveScalar.Set(ref D.limit, value); }
    public MinMaxCurve limitX { get => D.limitX; set => D.limitX = value; }
    public MinMaxCurve limitY { get => D.limitY; set => D.limitY = value; }
    public MinMaxCurve limitZ { get => D.limitZ; set => D.limitZ = value; }
    public float limitXMultiplier { get => CurveScalar.Get(D.limitX); set => CurveScalar.Set(ref D.limitX, value); }
    public float limitYMultiplier { get => CurveScalar.Get(D.limitY); set => CurveScalar.Set(ref D.limitY, value); }
    public float limitZMultiplier { get => CurveScalar.Get(D.limitZ); set => CurveScalar.Set(ref D.limitZ, value); }
    /// <summary>Fraction (0..1) of the excess speed removed per step.</summary>
    public float dampen { get => D.dampen; set => D.dampen = Math.Clamp(value, 0f, 1f); }
    public MinMaxCurve drag { get => D.drag; set => D.drag = value; }
    public SimulationFrame space { get => D.space; set => D.space = value; }
}
