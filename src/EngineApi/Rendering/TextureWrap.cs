/*
 * Wrap modes for Texture.wrapMode, which starts as Repeat.
 */
namespace EngineApi;

public enum TextureWrap { Repeat, Clamp, Mirror }
