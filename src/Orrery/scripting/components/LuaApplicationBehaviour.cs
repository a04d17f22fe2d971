namespace Orrery;

/// <summary>Calls the table's "OnApplicationQuit", "OnApplicationFocus" and "OnApplicationPause" with (self); the new
/// focus or pause state is not passed.</summary>
public class LuaApplicationBehaviour : LuaBaseBehaviour
{
    protected override void OnApplicationQuit() => NotifyLua("OnApplicationQuit");

    protected override void OnApplicationFocus(bool focused) => NotifyLua("OnApplicationFocus");

    protected override void OnApplicationPause(bool paused) => NotifyLua("OnApplicationPause");
}
