namespace EngineApi;

/// <summary>What a clip or curve does past its end. <see cref="Once"/> and <see cref="Clamp"/> are the same mode.</summary>
public enum ClipWrap
{
    /// <summary>Take the mode of the clip (on a player) or clamp (on a curve).</summary>
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Stay at the last value and keep playing.</summary>
    ClampForever = 8,
}
