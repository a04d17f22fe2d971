namespace EngineApi;

/// <summary>How a rigid body's drawn position is smoothed between physics steps.</summary>
public enum BodySmoothing
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}
