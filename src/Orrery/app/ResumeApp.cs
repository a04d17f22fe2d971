namespace Orrery;

/// <summary>Tells the scripts that the application was resumed (<c>willEnterForeground</c>); nothing while there is no usable bridge.</summary>
public class ResumeApp
{
    public void Resume()
    {
        var bridge = OrreryApp.luaBridge;
        if (bridge?.luaState is null) return;
        bridge.Call("willEnterForeground");
    }
}
