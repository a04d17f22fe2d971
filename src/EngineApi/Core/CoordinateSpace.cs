/*
 * Distinguishes world coordinates from an object's own; the default value is World.
 */
namespace EngineApi;

public enum CoordinateSpace { World = 0, Self = 1 }
