using System.Numerics;

namespace EngineApi;

/// <summary>Spin by speed, in degrees per second; the curve spans <see cref="range"/>.</summary>
public sealed class RotationBySpeedModule : AxisCurvesModule
{
    internal RotationBySpeedModule(ParticleSystem ps) : base(ps, ps._rotationBySpeed) { }
    private RotationBySpeedData D => (RotationBySpeedData)data;

    public bool separateAxes { get => D.separateAxes; set => D.separateAxes = value; }
    public Vector2 range { get => D.range; set => D.range = value; }
}
