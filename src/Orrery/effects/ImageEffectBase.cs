using EngineApi;

/// <summary>
/// The framework's effects' base: the engine's <see cref="ScreenEffect"/> (resource check, support check that
/// sets the "supported" flag, material factory, and the report that switches an unsupported effect off), under
/// the name the framework's effect components derive from.
/// </summary>
public abstract class ImageEffectBase : ScreenEffect
{
}
