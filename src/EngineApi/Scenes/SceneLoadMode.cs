/*
 * Scene load choices with fixed numeric values; an unset field reads as Single.
 */
namespace EngineApi;

public enum SceneLoadMode { Single = 0, Additive = 1 }
