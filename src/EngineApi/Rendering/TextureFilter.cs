/*
 * Sampling filters for Texture.filterMode, which starts as Bilinear rather than the zero value
 * Point.
 */
namespace EngineApi;

public enum TextureFilter { Point, Bilinear, Trilinear }
