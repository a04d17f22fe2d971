namespace EngineApi;

/// <summary>A clock that moves only when told to (deterministic runs and tests).</summary>
public sealed class ManualClock : IClock
{
    public double seconds { get; set; }
    public void Advance(double s) => seconds += s;
}
