using System.Collections.Concurrent;

namespace EngineApi;

/// <summary>
/// Work posted from any thread and run by the one thread that drains the queue, in posting order.
/// A task that throws is logged on the exception channel; the rest still run.
/// </summary>
public sealed class TaskQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int pendingCount => _queue.Count;

    public void Post(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _queue.Enqueue(task);
    }

    /// <summary>Runs the tasks that were queued when the call began (tasks they post wait for the next drain). Returns how many ran.</summary>
    public int Drain(Func<bool>? keepGoing = null)
    {
        int n = _queue.Count, ran = 0;
        while (ran < n && _queue.TryDequeue(out var task))
        {
            if (keepGoing is not null && !keepGoing()) return ran;
            ran++;
            try { task(); }
            catch (Exception e) { Log.Exception(e); }
        }
        return ran;
    }

    public void Clear() => _queue.Clear();
}
