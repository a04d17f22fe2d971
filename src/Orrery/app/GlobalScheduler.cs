namespace Orrery;

/// <summary>The scripts' front of the scheduler. It remembers the ids scheduled as non-global so that
/// <see cref="UnscheduleAll"/> cancels those and leaves the global ones running.</summary>
public static class GlobalScheduler
{
    public static SchedulerBehaviour? scheduler;
    public static List<int> scheduleIds = [];

    /// <summary>Uses <paramref name="s"/> from now on with an empty id list (earlier ids are forgotten, not cancelled).</summary>
    public static void Init(SchedulerBehaviour s)
    {
        if (scheduler is not null) scheduler.removed = null;
        scheduler = s;
        scheduleIds = [];
        // Ids are unique only among pending actions: the id of a finished action leaves the list at once,
        // or UnscheduleAll would cancel a global action given the same id later.
        s.removed = ForgetId;
    }

    /// <summary>A restart: every action of the old game is dropped without firing, and the list emptied.</summary>
    public static void DropAll()
    {
        if (scheduler is { } s && s) s.Drop();
        scheduleIds = [];
    }

    private static void ForgetId(int id) => scheduleIds.Remove(id);

    public static int Schedule(float interval, int repeat, Action<int> func) =>
        Schedule(interval, repeat, func, false, false);

    public static int Schedule(float interval, int repeat, Action<int> func, bool isPaused, bool isGlobal)
    {
        int id = Scheduler.Schedule(interval, repeat, func, isPaused);
        if (!isGlobal) scheduleIds.Add(id);
        return id;
    }

    public static void Unschedule(int id)
    {
        Scheduler.Unschedule(id);
        scheduleIds.Remove(id);
    }

    public static void UnscheduleAll()
    {
        foreach (int id in scheduleIds.ToArray())
            Unschedule(id);
    }

    public static void UnscheduleAllAndGlobal()
    {
        Scheduler.UnscheduleAll();
        scheduleIds.Clear();
    }

    private static SchedulerBehaviour Scheduler =>
        scheduler ?? throw new InvalidOperationException("GlobalScheduler.Init must be called before scheduling.");
}
