namespace EngineApi;

/// <summary>
/// A function run on a thread-pool worker whose result is read on the main thread once <see cref="isDone"/>.
/// Yield it from a routine to wait for it. An exception is kept in <see cref="exception"/> (and logged).
/// </summary>
public sealed class WorkerTask<T> : IWait
{
    private readonly Task<T> _task;
    private volatile bool _done;

    internal WorkerTask(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _task = WorkerTask.onMainThread ? RunAtNextDrain(work) : Task.Run(() =>
        {
            try { return work(); }
            finally { _done = true; }
        });
        _task.ContinueWith(t => { if (t.Exception is not null) Log.Exception(t.Exception.GetBaseException()); },
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    // A deterministic run does the work on the main thread, at the next drain of its queue, so that it ends in
    // the same frame on a fast or a slow machine.
    private Task<T> RunAtNextDrain(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.None);
        MainThreadDispatcher.Post(() =>
        {
            try { T r = work(); _done = true; done.SetResult(r); }
            catch (Exception e) { _done = true; done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>The function has ended (returned or thrown). Becomes true on the worker; read it anywhere.</summary>
    public bool isDone => _done && _task.IsCompleted;
    public bool KeepWaiting => !isDone;

    public Exception? exception => isDone ? _task.Exception?.GetBaseException() : null;

    /// <summary>The function's result; default while running or when it failed.</summary>
    public T? result => isDone && _task.IsCompletedSuccessfully ? _task.Result : default;

    /// <summary>Calls <paramref name="onMain"/> on the main thread (through the dispatcher) when the task has ended.</summary>
    public WorkerTask<T> ContinueOnMainThread(Action<WorkerTask<T>> onMain)
    {
        ArgumentNullException.ThrowIfNull(onMain);
        _task.ContinueWith(_ => MainThreadDispatcher.Post(() => onMain(this)), TaskContinuationOptions.ExecuteSynchronously);
        return this;
    }
}

public static class WorkerTask
{
    /// <summary>Deterministic runs (a fixed frame time): work is done on the main thread at the next drain of
    /// its queue instead of on a worker, so a load over frames finishes at the same frame on any machine.</summary>
    public static bool onMainThread { get; set; }

    /// <summary>Starts <paramref name="work"/> on a worker thread.</summary>
    public static WorkerTask<T> Run<T>(Func<T> work) => new(work);

    public static WorkerTask<bool> Run(Action work) => new(() => { work(); return true; });
}
