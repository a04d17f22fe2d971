namespace Orrery;

/// <summary>Calls the table's "OnEnable" / "OnDisable" with (self) when the component becomes live / stops being live.</summary>
public class LuaEnableBehaviour : LuaBaseBehaviour
{
    protected override void OnEnabled()
    {
        base.OnEnabled();
        NotifyLua("OnEnable");
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        NotifyLua("OnDisable");
    }
}
