/*
 * Exposes the size-over-lifetime settings of one particle system, writing through to its
 * SizeOverLifetimeData. The uniform size is the X curve itself, not a separate value.
 */
namespace EngineApi;

/// <summary>Size over each particle's life, multiplied with its start size.</summary>
public sealed class SizeOverLifetimeModule : AxisCurvesModule
{
    internal SizeOverLifetimeModule(ParticleSystem ps) : base(ps, ps._sizeOverLifetime) { }
    private SizeOverLifetimeData D => (SizeOverLifetimeData)data;

    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public MinMaxCurve size { get => D.x; set => D.x = value; }
    /// <summary>
    /// Works on the same curve as size, so setting either one affects what the other returns.
    /// </summary>
    public float sizeMultiplier { get => CurveScalar.Get(D.x); set => CurveScalar.Set(ref D.x, value); }
}
