namespace Orrery;

/// <summary>Tells the scripts that the application was short of memory (<c>applicationDidReceiveMemoryWarning</c>); nothing while there is no usable bridge.</summary>
public class ReceivedMemoryWarning
{
    public void Notify()
    {
        var bridge = OrreryApp.luaBridge;
        if (bridge?.luaState is null) return;
        bridge.Call("applicationDidReceiveMemoryWarning");
    }
}
