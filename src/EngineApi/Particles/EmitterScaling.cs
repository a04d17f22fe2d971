namespace EngineApi;

/// <summary>Which scale of the transform the system uses.</summary>
public enum EmitterScaling
{
    /// <summary>The whole hierarchy's scale.</summary>
    Hierarchy = 0,
    /// <summary>The system's own local scale only; parents' scales are ignored.</summary>
    Local = 1,
    /// <summary>Scale affects only where particles start (the shape), not their size or speed.</summary>
    Shape = 2,
}
