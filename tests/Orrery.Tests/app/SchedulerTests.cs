/*
 * Drives a scheduler component by hand, without the frame loop: each helper step raises a counter
 * and calls Step with 0.02 s, and callbacks record the step number with the action's id. The first
 * cases use the component directly; the later ones go through the static GlobalScheduler, which
 * Init points at this test's component and which lists the ids of non-global actions. Ids are used
 * again once nothing is pending, so a finished id has to leave that list before a global action
 * can receive it.
 */
using EngineApi;

namespace Orrery.Tests.app;

public class SchedulerTests
{
    private readonly SchedulerBehaviour _s = new GameObject("scheduler").AddComponent<SchedulerBehaviour>();
    private readonly List<(int step, int id)> _fired = [];
    private int _step;

    /// <summary>
    /// The lambda reads _step when the action fires, not when it is scheduled.
    /// </summary>
    private Action<int> Record => id => _fired.Add((_step, id));

    private void Steps(int n, float dt = 0.02f)
    {
        // The counter rises before the call, so the first step is recorded as 1.
        for (int i = 0; i < n; i++) { _step++; _s.Step(dt); }
    }

    [Fact]
    public void Ids_count_up_among_pending_actions_and_restart_at_zero_when_none_is_pending()
    {
        Assert.Equal(0, _s.Schedule(0, 1, Record, false));
        Assert.Equal(1, _s.Schedule(0, 1, Record, false));
        Steps(1);                               // both fire once and leave
        Assert.Equal([(1, 0), (1, 1)], _fired);
        Assert.Equal(0, _s.Schedule(0, 1, Record, false));
    }

    [Theory]
    [InlineData(0f, 3, new[] { 1, 2, 3 })]             // interval 0: three consecutive steps
    [InlineData(0.05f, 2, new[] { 4, 7 })]             // 0.05 s at 0.02 s steps: reached after 3 steps of accumulation
    [InlineData(-1f, 0, new[] { 1 })]                  // negative interval is 0, repeat 0 is 1
    [InlineData(0f, -1, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })] // without end
    public void Firing_steps_follow_interval_and_repeat(float interval, int repeat, int[] expectedSteps)
    {
        _s.Schedule(interval, repeat, Record, false);
        Steps(8);
        Assert.Equal(expectedSteps, _fired.Select(f => f.step));
        // Only the endless action is still listed after eight steps; those with a count have left.
        Assert.Equal(repeat < 0 ? 1 : 0, _s.list.Count);
    }

    [Fact]
    public void A_paused_action_never_fires_and_stays_until_cancelled()
    {
        int id = _s.Schedule(0, 1, Record, isPaused: true);
        Steps(5);
        Assert.Empty(_fired);
        Assert.Single(_s.list);
        _s.Unschedule(id);
        // The list is checked only after another step, so the test does not demand that Unschedule
        // removes the entry at once.
        Steps(1);
        Assert.Empty(_s.list);
    }

    [Fact]
    public void Cancelling_in_a_callback_stops_a_later_action_in_the_same_step_and_new_ones_join_next_step()
    {
        int second = -1;
        // The lambda reads second when it fires and so sees the 1 assigned below, not -1. The
        // action it adds gets id 2, because ids 0 and 1 are taken, and fires first in step 2.
        _s.Schedule(0, 1, id => { _fired.Add((_step, id)); _s.Unschedule(second); _s.Schedule(0, 1, Record, false); }, false);
        second = _s.Schedule(0, 1, Record, false);
        Steps(1);
        Assert.Equal([(1, 0)], _fired);
        Steps(1);
        Assert.Equal([(1, 0), (2, 2)], _fired);
    }

    [Fact]
    public void Global_scheduler_cancels_only_non_global_ids_unless_told_to_drop_everything()
    {
        GlobalScheduler.Init(_s);
        GlobalScheduler.Schedule(0, -1, Record);
        GlobalScheduler.Schedule(0, -1, Record, false, isGlobal: true);
        // Id 1 is global and is not listed, which is why UnscheduleAll leaves it running.
        Assert.Equal([0], GlobalScheduler.scheduleIds);
        GlobalScheduler.UnscheduleAll();
        Steps(1);
        Assert.Equal([(1, 1)], _fired);
        Assert.Empty(GlobalScheduler.scheduleIds);

        GlobalScheduler.Schedule(0, -1, Record);
        GlobalScheduler.UnscheduleAllAndGlobal();
        Steps(1);                               // nothing fires in the dropping step
        Assert.Equal([(1, 1)], _fired);
        Assert.Empty(_s.list);
        Assert.Empty(GlobalScheduler.scheduleIds);
    }

    [Fact]
    public void UnscheduleAll_never_cancels_a_global_action_that_was_given_the_id_of_a_finished_one()
    {
        GlobalScheduler.Init(_s);
        Assert.Equal(0, GlobalScheduler.Schedule(0, 1, Record));          // fires once and is gone
        Steps(1);
        Assert.Empty(GlobalScheduler.scheduleIds);
        Assert.Equal(0, GlobalScheduler.Schedule(0, -1, Record, false, isGlobal: true));   // id 0 again
        GlobalScheduler.UnscheduleAll();
        Steps(2);
        Assert.Equal([(1, 0), (2, 0), (3, 0)], _fired);

        // the same for ids that leave by cancellation and by a drop of everything
        GlobalScheduler.UnscheduleAllAndGlobal();
        Steps(1);
        int id = GlobalScheduler.Schedule(0, -1, Record);
        _s.UnscheduleAll();
        Steps(1);
        Assert.Empty(GlobalScheduler.scheduleIds);
        Assert.Equal(id, GlobalScheduler.Schedule(0, -1, Record, false, isGlobal: true));
        GlobalScheduler.UnscheduleAll();
        Steps(1);
        // Steps so far are 1 + 2 + 1 + 1 + 1 = 6, so the global action fired in the last one,
        // although UnscheduleAll had just run and its id once belonged to a cancelled action.
        Assert.Equal((6, id), _fired[^1]);
    }

    [Fact]
    public void A_callback_that_drops_the_schedule_ends_the_step_without_touching_the_emptied_lists()
    {
        GlobalScheduler.Init(_s);
        // The callback empties the lists while Step is walking them. The second action was due in
        // the same step and must not fire, and the two further steps must find nothing.
        GlobalScheduler.Schedule(0, -1, id => { _fired.Add((_step, id)); GlobalScheduler.DropAll(); });
        GlobalScheduler.Schedule(0, -1, Record);
        Steps(3);
        Assert.Equal([(1, 0)], _fired);
        Assert.Empty(_s.list);
        Assert.Empty(GlobalScheduler.scheduleIds);
    }
}
