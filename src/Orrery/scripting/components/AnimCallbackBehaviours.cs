namespace Orrery;

/// <summary>Receives animation events naming its operations and calls the table's function of the same name with
/// (self, the event's string): "OnAnimStart", "OnAnimFinish", "OnAnimEvent".</summary>
public class AnimCallbackBehaviours : LuaBaseBehaviour
{
    public void OnAnimStart(string animName) => NotifyLua("OnAnimStart", animName);

    public void OnAnimFinish(string animName) => NotifyLua("OnAnimFinish", animName);

    public void OnAnimEvent(string param) => NotifyLua("OnAnimEvent", param);
}
