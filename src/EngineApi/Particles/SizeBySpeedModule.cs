/*
 * Exposes the size-by-speed settings of one particle system, writing through to its
 * SizeBySpeedData. The single-size properties work on the X curve, so they share state with that
 * axis.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>Size by speed: the curve spans <see cref="range"/> (slowest, fastest).</summary>
public sealed class SizeBySpeedModule : AxisCurvesModule
{
    internal SizeBySpeedModule(ParticleSystem ps) : base(ps, ps._sizeBySpeed) { }
    private SizeBySpeedData D => (SizeBySpeedData)data;

    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve size { get => D.x; set => D.x = value; }
    /// <summary>
    /// Passed by ref so that the stored curve itself is changed, not a copy.
    /// </summary>
    public float sizeMultiplier { get => CurveScalar.Get(D.x); set => CurveScalar.Set(ref D.x, value); }
    public Vector2 range { get => D.range; set => D.range = value; }
}
