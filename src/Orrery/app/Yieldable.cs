using EngineApi;

namespace Orrery;

/// <summary>A wait step for routines: runs a function on a worker thread and keeps the routine waiting
/// until the function has ended; <see cref="data"/> is then its result (null while it runs or if it threw).</summary>
public sealed class Yieldable : IWait
{
    private readonly WorkerTask<object?> _task;

    public Yieldable(Func<object?> action) => _task = WorkerTask.Run(action);

    public bool KeepWaiting => !_task.isDone;

    public object? data => _task.result;

    /// <summary>The wait step's current value: the task's result.</summary>
    public object? Current => data;
}
