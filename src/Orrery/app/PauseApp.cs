namespace Orrery;

/// <summary>Tells the scripts that the application was paused (<c>didEnterBackground</c>); nothing while there is no usable bridge.</summary>
public class PauseApp
{
    public void Pause()
    {
        var bridge = OrreryApp.luaBridge;
        if (bridge?.luaState is null) return;
        bridge.Call("didEnterBackground");
    }
}
