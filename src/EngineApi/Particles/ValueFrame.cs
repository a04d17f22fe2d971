namespace EngineApi;

/// <summary>The space of velocity and force values.</summary>
public enum ValueFrame
{
    Local = 0,
    World = 1,
}
