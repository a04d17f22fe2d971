namespace EngineApi;

/// <summary>Resume once this many real seconds (the real-time clock) have passed. May be reused across yields.</summary>
public sealed class WaitRealSeconds
{
    public float seconds { get; }
    public WaitRealSeconds(float seconds) { this.seconds = seconds; }
}
