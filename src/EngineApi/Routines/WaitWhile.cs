/*
 * Inverse of WaitUntil: the polled delegate's result is passed on unchanged, so true keeps the
 * routine suspended.
 */
namespace EngineApi;

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => _condition();
}
