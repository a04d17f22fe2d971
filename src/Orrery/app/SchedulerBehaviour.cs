using EngineApi;

namespace Orrery;

/// <summary>Timed, repeating callbacks fired on the physics step. Actions scheduled during a step join
/// at the next one; ids are unique among the pending actions and start again at 0 once none is pending.</summary>
public class SchedulerBehaviour : Behaviour
{
    /// <summary>The active actions, ascending by id.</summary>
    public readonly List<LuaAction> list = [];
    /// <summary>Actions added since the last step, ascending by id.</summary>
    public readonly List<LuaAction> listNextFrame = [];
    /// <summary>When set, the next step drops every action without firing any.</summary>
    public bool stopAll;

    public int Schedule(float interval, int repeat, Action<int> func, bool isPaused)
    {
        int id = listNextFrame.Count > 0 ? listNextFrame[^1].id + 1
               : list.Count > 0 ? list[^1].id + 1
               : 0;
        listNextFrame.Add(new LuaAction
        {
            interval = interval < 0 ? 0 : interval,
            repeat = repeat == 0 ? 1 : repeat,
            func = func,
            paused = isPaused,
            id = id,
        });
        return id;
    }

    public void Unschedule(int id)
    {
        var action = Find(list, id) ?? Find(listNextFrame, id);
        if (action != null) action.stopped = true;
    }

    public void UnscheduleAll() => stopAll = true;

    /// <summary>Told the id of every action that leaves the schedule (finished, cancelled, or dropped), so
    /// that <see cref="GlobalScheduler"/> never keeps an id a later action may be given again.</summary>
    internal Action<int>? removed;

    // Bumped by Drop: a step that sees it change stops walking lists a callback emptied under it.
    private int _generation;

    /// <summary>Drops every action at once, without firing any (a restart: their callbacks call into a
    /// closed VM).</summary>
    public void Drop()
    {
        _generation++;
        list.Clear();
        listNextFrame.Clear();
        stopAll = false;
    }

    private static LuaAction? Find(List<LuaAction> actions, int id)
    {
        int lo = 0, hi = actions.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int midId = actions[mid].id;
            if (midId == id) return actions[mid];
            if (midId < id) lo = mid + 1; else hi = mid - 1;
        }
        return null;
    }

    protected override void OnPhysicsStep() => Step(Time.fixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (stopAll)
        {
            foreach (var a in list) removed?.Invoke(a.id);
            foreach (var a in listNextFrame) removed?.Invoke(a.id);
            list.Clear();
            listNextFrame.Clear();
            stopAll = false;
            return;
        }
        int generation = _generation;

        list.AddRange(listNextFrame);
        listNextFrame.Clear();

        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var a = list[i];
            float t = a.time;
            if (a.interval <= t - a.startTime && a.repeat != 0 && !a.paused && !a.stopped)
            {
                a.func?.Invoke(a.id);
                if (generation != _generation) return;
                a.startTime = a.time;
                if (a.repeat > 0) a.repeat--;
            }
            a.time = t + dt;
        }

        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.stopped || a.repeat == 0) removed?.Invoke(a.id);
            else list[kept++] = a;
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}
