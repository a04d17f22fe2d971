using EngineApi;

namespace Orrery;

/// <summary>For test scenes: at its first frame, hands the scheduler on its own object to <see cref="GlobalScheduler"/>.</summary>
public class SkillTesterSchedulerBehaviour : Behaviour
{
    protected override void OnFirstFrame()
    {
        var s = gameObject.GetComponent<SchedulerBehaviour>()
            ?? throw new InvalidOperationException("SkillTesterSchedulerBehaviour needs a SchedulerBehaviour on " + gameObject.name);
        GlobalScheduler.Init(s);
    }
}
