namespace Orrery;

/// <summary>One scheduled callback of <see cref="SchedulerBehaviour"/>.</summary>
public sealed class LuaAction
{
    /// <summary>Least time in seconds between two firings; never negative.</summary>
    public float interval;
    /// <summary>Physics time accumulated since the action joined the schedule.</summary>
    public float time;
    /// <summary>Firings left: negative means without end, 0 means finished.</summary>
    public int repeat;
    public int id;
    public bool paused;
    /// <summary>Set by cancellation; the action leaves the schedule at the end of the step.</summary>
    public bool stopped;
    /// <summary>Value of <see cref="time"/> at the last firing (0 before the first).</summary>
    public float startTime;
    /// <summary>Called with <see cref="id"/> at each firing.</summary>
    public Action<int>? func;
}
