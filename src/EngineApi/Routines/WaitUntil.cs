/*
 * Wraps a delegate that a yielding Routine polls from the next frame on; an exception from it ends
 * the routine.
 */
namespace EngineApi;

/// <summary>Waits while the condition is false.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => !_condition();
}
