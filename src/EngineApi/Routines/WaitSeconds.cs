namespace EngineApi;

/// <summary>Resume once this many game seconds (scaled by the time scale) have passed. May be reused across yields.</summary>
public sealed class WaitSeconds
{
    public float seconds { get; }
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}
