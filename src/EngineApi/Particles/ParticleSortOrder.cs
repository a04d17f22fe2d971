namespace EngineApi;

/// <summary>The order particles are drawn in.</summary>
public enum ParticleSortOrder
{
    None = 0,
    Distance = 1,
    OldestInFront = 2,
    YoungestInFront = 3,
}
