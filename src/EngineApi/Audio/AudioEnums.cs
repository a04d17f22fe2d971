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

/// <summary>When the velocity of sources and listeners is measured (kept for content; no Doppler effect is computed).</summary>
public enum DopplerUpdate
{
    Auto = 0,
    Fixed = 1,
    Dynamic = 2,
}

/// <summary>Where a clip's audio data stands.</summary>
public enum ClipLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}
