namespace EngineApi;

/// <summary>How a 3D sound fades with distance.</summary>
public enum DistanceFalloff
{
    /// <summary>Loudness falls as minDistance ÷ distance.</summary>
    Logarithmic = 0,
    /// <summary>Loudness falls in a straight line from minDistance to maxDistance.</summary>
    Linear = 1,
    /// <summary>Treated as logarithmic (no custom curves here).</summary>
    Custom = 2,
}
