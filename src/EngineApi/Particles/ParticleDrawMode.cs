/*
 * Numbers the drawing styles; Billboard, being 0, is the default value.
 */
namespace EngineApi;

/// <summary>How particles are drawn.</summary>
public enum ParticleDrawMode
{
    Billboard = 0,
    Stretch = 1,
    HorizontalBillboard = 2,
    VerticalBillboard = 3,
    Mesh = 4,
    None = 5,
}
