/*
 * Decides whether a Light being enabled can become the sun: only Directional registers.
 */
namespace EngineApi;

public enum LightKind { Directional = 0, Point = 1, Spot = 2 }
