using EngineApi;

namespace Orrery;

/// <summary>Forwards the per-frame, physics-step and end-of-frame calls to four integer callbacks that
/// scripts assign, each with its running count. The counters count whether or not a callback is set.</summary>
public class GlobalUpdateBehaviour : Behaviour
{
    public Action<int>? updateAction;
    public Action<int>? fixedUpdateAction;
    public Action<int>? lateUpdateAction;
    public Action<int>? finalUpdateAction;

    public int updateCounter;
    public int fixedUpdateCounter;
    public int lateUpdateCounter;
    public int finalUpdateCounter;

    public Action<int>? UpdateAction { get => updateAction; set => updateAction = value; }
    public Action<int>? FixedUpdateAction { get => fixedUpdateAction; set => fixedUpdateAction = value; }
    public Action<int>? LateUpdateAction { get => lateUpdateAction; set => lateUpdateAction = value; }
    public Action<int>? FinalUpdateAction { get => finalUpdateAction; set => finalUpdateAction = value; }

    protected override void OnCreated() => Object.KeepAcrossScenes(gameObject);

    protected override void OnFrame()
    {
        updateCounter++;
        updateAction?.Invoke(updateCounter);
    }

    protected override void OnPhysicsStep()
    {
        fixedUpdateCounter++;
        fixedUpdateAction?.Invoke(fixedUpdateCounter);
    }

    protected override void OnAfterFrame()
    {
        lateUpdateCounter++;
        lateUpdateAction?.Invoke(lateUpdateCounter);
        finalUpdateCounter++;
        finalUpdateAction?.Invoke(finalUpdateCounter);
    }
}
