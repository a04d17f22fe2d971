using System.Diagnostics;

namespace EngineApi;

/// <summary>
/// Drives <see cref="FrameLoop"/> on a device. With a fixed frame time every frame lasts exactly that long
/// and the real-time clock is a <see cref="ManualClock"/> advanced by it (deterministic runs and tests);
/// without, frames take the real time between them and the loop paces itself to
/// <see cref="Application.targetFrameRate"/>.
/// </summary>
public class FrameRunner
{
    private readonly ManualClock? _manualClock;
    private long _lastTimestamp;
    private bool _first = true;

    public FrameRunner(IGraphicsDevice device, float? fixedFrameTime = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (fixedFrameTime is { } f && !(f > 0)) throw new ArgumentOutOfRangeException(nameof(fixedFrameTime), f, "A fixed frame time must be positive");
        this.device = device;
        this.fixedFrameTime = fixedFrameTime;
        FrameLoop.device = device;
        MainThreadDispatcher.MarkMainThread();
        if (fixedFrameTime is not null)
        {
            _manualClock = new ManualClock();
            Time.clock = _manualClock;
        }
    }

    public IGraphicsDevice device { get; }
    public float? fixedFrameTime { get; }

    /// <summary>In a deterministic run, the real-time clock (advance it to simulate a slow frame).</summary>
    public ManualClock? manualClock => _manualClock;

    /// <summary>Runs one frame; <paramref name="frameTime"/> overrides the frame's duration (deterministic runs: the clock advances by it).</summary>
    public void RunFrame(float? frameTime = null)
    {
        double dt;
        if (_manualClock is not null)
        {
            dt = frameTime ?? fixedFrameTime!.Value;
            _manualClock.Advance(dt);
        }
        else
        {
            long now = Stopwatch.GetTimestamp();
            dt = frameTime ?? (_first ? 0 : Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalSeconds);
            _lastTimestamp = now;
        }
        _first = false;
        FrameLoop.RunFrame(dt);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs until <see cref="Application.Quit"/>, the device asks to close, or <paramref name="cancel"/>; then
    /// shuts the loop down (application-quit events, scenes unloaded).
    /// </summary>
    public void Run(CancellationToken cancel = default)
    {
        while (!cancel.IsCancellationRequested && !Application.quitRequested && !device.closeRequested)
        {
            long start = Stopwatch.GetTimestamp();
            RunFrame();
            Pace(start);
        }
        FrameLoop.Shutdown();
    }

    private void Pace(long frameStart)
    {
        if (_manualClock is not null) return;
        int fps = Application.targetFrameRate;
        if (fps <= 0) return;
        var budget = TimeSpan.FromSeconds(1.0 / fps);
        var left = budget - Stopwatch.GetElapsedTime(frameStart);
        if (left > TimeSpan.FromMilliseconds(1)) Thread.Sleep(left - TimeSpan.FromMilliseconds(0.5));
        while (Stopwatch.GetElapsedTime(frameStart) < budget) Thread.SpinWait(50);
    }
}
