namespace EngineApi;

/// <summary>
/// Frame and physics time. Game time (<see cref="time"/>, <see cref="deltaTime"/>) is scaled by
/// <see cref="timeScale"/>; unscaled time is not; <see cref="realtimeSinceStartup"/> is the real-time clock.
/// Inside a physics step <see cref="deltaTime"/> is <see cref="fixedDeltaTime"/> and <see cref="time"/> is <see cref="fixedTime"/>.
/// </summary>
public static class Time
{
    private static double s_time, s_unscaledTime, s_fixedTime;
    private static float s_delta, s_unscaledDelta;
    private static float s_timeScale = 1f;
    private static float s_fixedDelta = 0.02f;
    private static float s_maxDelta = 1f / 3f;
    private static int s_maxSteps = 8;
    private static double s_accumulator;

    private static IClock s_clock = new StopwatchClock();

    // The process clock, when it is the one in use: read through its sealed type, the coarse reading inlines to the
    // counter read (through the interface it is a dispatch stub and a call more, a third of a cached sprite hit).
    private static StopwatchClock? s_processClock = (StopwatchClock)s_clock;

    public static IClock clock
    {
        get => s_clock;
        set
        {
            s_clock = value ?? throw new ArgumentNullException(nameof(value), "Time.clock cannot be null");
            s_processClock = value as StopwatchClock;
        }
    }

    public static float deltaTime => inFixedTimeStep ? s_fixedDelta : s_delta;
    public static float unscaledDeltaTime => s_unscaledDelta;
    public static float time => (float)(inFixedTimeStep ? s_fixedTime : s_time);
    public static double timeAsDouble => inFixedTimeStep ? s_fixedTime : s_time;
    public static float unscaledTime => (float)s_unscaledTime;
    public static float fixedTime => (float)s_fixedTime;
    public static float realtimeSinceStartup => (float)clock.seconds;
    public static double realtimeSinceStartupAsDouble => clock.seconds;

    /// <summary><see cref="realtimeSinceStartup"/> to within a few milliseconds, read without the hardware
    /// counter (see <see cref="IClock.coarseSeconds"/>).</summary>
    public static float realtimeSinceStartupCoarse
    {
        get
        {
            StopwatchClock? process = s_processClock;
            return process is not null ? (float)process.coarseSeconds : (float)s_clock.coarseSeconds;
        }
    }
    public static int frameCount { get; private set; }
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Game time per physics step, seconds (&gt; 0).</summary>
    public static float fixedDeltaTime
    {
        get => s_fixedDelta;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixedDeltaTime must be a positive number of seconds");
            s_fixedDelta = value;
        }
    }

    /// <summary>0 stops game time (no physics steps), 1 is real speed.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be 0 or more");
            s_timeScale = value;
        }
    }

    /// <summary>Longest frame time taken into account (a longer frame counts as this long).</summary>
    public static float maximumDeltaTime
    {
        get => s_maxDelta;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximumDeltaTime must be positive");
            s_maxDelta = value;
        }
    }

    /// <summary>Most physics steps run in one frame; time beyond that is dropped (the physics falls behind rather than spiral).</summary>
    public static int maximumPhysicsStepsPerFrame
    {
        get => s_maxSteps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "maximumPhysicsStepsPerFrame must be at least 1");
            s_maxSteps = value;
        }
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || double.IsInfinity(unscaledDelta)) unscaledDelta = 0;
        frameCount++;
        double d = Math.Min(unscaledDelta, s_maxDelta);
        s_unscaledDelta = (float)d;
        s_unscaledTime += d;
        s_delta = (float)(d * s_timeScale);
        s_time += d * s_timeScale;
        s_accumulator += d * s_timeScale;
    }

    /// <summary>How many physics steps this frame runs; advances the accumulator and drops time beyond the cap.</summary>
    internal static int TakePhysicsSteps()
    {
        const double tolerance = 1e-7;   // float frame times summing to a step count as a step
        int steps = 0;
        while (s_accumulator + tolerance >= s_fixedDelta && steps < s_maxSteps)
        {
            s_accumulator -= s_fixedDelta;
            steps++;
        }
        if (s_accumulator + tolerance >= s_fixedDelta) s_accumulator %= s_fixedDelta;
        if (s_accumulator < 0) s_accumulator = 0;
        return steps;
    }

    internal static void AdvanceFixedTime() => s_fixedTime += s_fixedDelta;

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_fixedTime = s_accumulator = 0;
        s_delta = s_unscaledDelta = 0;
        s_timeScale = 1f;
        s_fixedDelta = 0.02f;
        s_maxDelta = 1f / 3f;
        s_maxSteps = 8;
        frameCount = 0;
        inFixedTimeStep = false;
        clock = new StopwatchClock();
    }
}
