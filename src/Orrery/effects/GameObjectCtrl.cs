using EngineApi;

/// <summary>Shows or hides a list of scene objects. <see cref="enabled"/> is the active state to give them, the
/// controller's own data, distinct from the component's switch (<see cref="Behaviour.enabled"/>).</summary>
public class GameObjectCtrl : Behaviour, CtrlClassBase
{
    public GameObject?[]? ctrlObjects;
    public new bool enabled;

    public void DoRefresh()
    {
        var list = ctrlObjects;
        if (list is null) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { isDestroyed: false } go) go.SetActive(enabled);
    }
}
