namespace EngineApi;

/// <summary>How a rigid body's collisions are found (this world tests overlaps at each step in every mode).</summary>
public enum ContactDetection
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
