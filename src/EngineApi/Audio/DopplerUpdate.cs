namespace EngineApi;

/// <summary>When the velocity of sources and listeners is measured (kept for content; no Doppler effect is computed).</summary>
public enum DopplerUpdate
{
    Auto = 0,
    Fixed = 1,
    Dynamic = 2,
}
