namespace EngineApi;

/// <summary>
/// A background thread that runs its <c>tick</c> every interval and the tasks posted to it (in posting
/// order) in between. <see cref="RequestExit"/> lets it finish what it is doing and end;
/// <see cref="Abort"/> makes it run nothing more from that moment (no further task or tick; the thread then
/// ends on its own — threads are not killed).
/// </summary>
public sealed class TickingWorker : IDisposable
{
    private readonly Action? _tick;
    private readonly TimeSpan _interval;
    private readonly TaskQueue _tasks = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _thread;
    private volatile bool _exitRequested;
    private volatile bool _aborted;
    private int _started;

    public TickingWorker(string name, TimeSpan interval, Action? tick)
    {
        if (interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), interval, "The tick interval of worker '" + name + "' must be positive");
        _interval = interval;
        _tick = tick;
        this.name = name;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public string name { get; }
    public bool isAlive => _thread.IsAlive;
    public bool isAborted => _aborted;
    public bool exitRequested => _exitRequested;
    public long tickCount => Interlocked.Read(ref _ticks);
    private long _ticks;

    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("Worker '" + name + "' was already started");
        _thread.Start();
    }

    /// <summary>Runs <paramref name="task"/> on the worker thread, after the tasks posted before it.</summary>
    public void Post(Action task)
    {
        if (_aborted || _exitRequested) return;
        _tasks.Post(task);
        _wake.Release();
    }

    /// <summary>Ends the thread after its current tick or task.</summary>
    public void RequestExit()
    {
        _exitRequested = true;
        _wake.Release();
    }

    /// <summary>From now on nothing more runs on the worker (what is running finishes; queued tasks are dropped).</summary>
    public void Abort()
    {
        _aborted = true;
        _exitRequested = true;
        _tasks.Clear();
        _wake.Release();
    }

    public bool Join(TimeSpan timeout) => _started == 0 || _thread.Join(timeout);

    private void Run()
    {
        var next = DateTime.UtcNow;
        while (!_exitRequested)
        {
            _tasks.Drain(() => !_aborted);
            if (_aborted || _exitRequested) break;
            var now = DateTime.UtcNow;
            if (now >= next)
            {
                if (_tick is not null)
                {
                    try { _tick(); }
                    catch (Exception e) { Log.Exception(e); }
                }
                Interlocked.Increment(ref _ticks);
                next = now + _interval;
            }
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) _wake.Wait(wait);
        }
        if (!_aborted) _tasks.Drain(() => !_aborted);   // an orderly exit still runs what was posted before it
    }

    public void Dispose()
    {
        RequestExit();
        Join(TimeSpan.FromSeconds(2));
    }
}
