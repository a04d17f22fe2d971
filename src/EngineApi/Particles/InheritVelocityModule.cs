/*
 * Exposes the mode and curve of a system's velocity inheritance, reading and writing the system's
 * own data object; the multiplier edits that same curve through CurveScalar, according to the
 * curve's mode.
 */
namespace EngineApi;

/// <summary>How much of the emitter's own velocity particles take.</summary>
public sealed class InheritVelocityModule : ParticleSystemModule
{
    internal InheritVelocityModule(ParticleSystem ps) : base(ps, ps._inheritVelocity) { }
    private InheritVelocityData D => (InheritVelocityData)data;

    public VelocityInheritance mode { get => D.mode; set => D.mode = value; }
    public MinMaxCurve curve { get => D.curve; set => D.curve = value; }
    public float curveMultiplier { get => CurveScalar.Get(D.curve); set => CurveScalar.Set(ref D.curve, value); }
}
