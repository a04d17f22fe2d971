/*
 * Numbers the emitter shapes explicitly; the values have gaps and follow no order.
 */
namespace EngineApi;

/// <summary>The emitter shape.</summary>
public enum EmitterShape
{
    Sphere = 0,
    Hemisphere = 2,
    Cone = 4,
    Box = 5,
    Circle = 10,
    SingleSidedEdge = 12,
    ConeVolume = 8,
    Rectangle = 18,
}
