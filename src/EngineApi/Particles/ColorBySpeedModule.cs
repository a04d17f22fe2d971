using System.Numerics;

namespace EngineApi;

/// <summary>Colour by speed: the gradient spans <see cref="range"/> (slowest, fastest).</summary>
public sealed class ColorBySpeedModule : ParticleSystemModule
{
    internal ColorBySpeedModule(ParticleSystem ps) : base(ps, ps._colorBySpeed) { }
    private ColorBySpeedData D => (ColorBySpeedData)data;

    public MinMaxGradient color { get => D.color; set => D.color = value; }
    public Vector2 range { get => D.range; set => D.range = value; }
}
