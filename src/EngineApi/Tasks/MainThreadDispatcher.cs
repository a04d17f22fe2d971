namespace EngineApi;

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
