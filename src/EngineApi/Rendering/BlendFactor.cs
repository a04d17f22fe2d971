/*
 * Lists the multipliers a blend can apply to source and destination colours.
 */
namespace EngineApi;

public enum BlendFactor { Zero, One, SrcColor, OneMinusSrcColor, SrcAlpha, OneMinusSrcAlpha, DstColor, OneMinusDstColor, DstAlpha, OneMinusDstAlpha }
