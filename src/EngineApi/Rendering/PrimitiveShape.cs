/*
 * Selects the mesh that Primitives.Create builds; undefined values make it throw.
 */
namespace EngineApi;

public enum PrimitiveShape { Cube, Sphere, Plane, Quad }
