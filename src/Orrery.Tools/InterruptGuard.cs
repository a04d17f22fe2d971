using System.Runtime.InteropServices;

namespace Orrery.Tools;

/// <summary>
/// Undoes a half-done write when the process is interrupted (SIGINT, SIGTERM) while the guard is armed; the
/// process then ends as it would have. <see cref="Commit"/> runs the step that makes the write visible with
/// interruptions held off and disarms the guard, so an interrupt never lands between "complete" and
/// "cleaned up".
/// </summary>
internal sealed class InterruptGuard : IDisposable
{
    private readonly object _gate = new();
    private readonly PosixSignalRegistration[] _registrations;
    private Action? _undo;

    public InterruptGuard(Action undo)
    {
        _undo = undo;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    private void OnSignal(PosixSignalContext context)
    {
        lock (_gate)
        {
            _undo?.Invoke();
            _undo = null;
        }
    }

    public T Commit<T>(Func<T> step)
    {
        lock (_gate)
        {
            T result = step();
            _undo = null;
            return result;
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
    }
}
