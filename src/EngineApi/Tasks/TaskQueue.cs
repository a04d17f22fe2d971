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

/// <summary>
/// The main thread's queue: any thread posts, the frame loop drains it once per frame (input stage) on the
/// main thread. The way other threads reach scene objects, components and the game VM.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly TaskQueue s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The thread that runs the frame loop (the one that first used the engine, or set with <see cref="MarkMainThread"/>).</summary>
    public static bool isMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static void MarkMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static int pendingCount => s_queue.pendingCount;

    public static void Post(Action task) => s_queue.Post(task);

    /// <summary>Runs the queued tasks now; the frame loop calls this once per frame.</summary>
    public static int Drain() => s_queue.Drain();

    internal static void Reset()
    {
        s_queue.Clear();
        MarkMainThread();
    }
}
