/*
 * Lists stencil updates numbered from Keep = 0, the value of a default-initialised field.
 */
namespace EngineApi;

public enum StencilOp { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }
