using EngineApi;

namespace Orrery;

/// <summary>Shutdown: tells the scripts (<c>applicationWillTerminate</c>) and drops the bridge.</summary>
public class ShutdownApp
{
    public void Shutdown()
    {
        var bridge = OrreryApp.luaBridge;
        if (bridge is null) return;
        if (bridge.luaState is not null) bridge.Call("applicationWillTerminate");
        DisposeLua();
    }

    /// <summary>
    /// Drops the bridge: <see cref="LuaBridge.Dispose()"/>, then <see cref="OrreryApp.luaBridge"/> is cleared.
    /// The dropped bridge's proxy object is destroyed at the end of the frame (its routines and per-frame check
    /// stop) and the update hub's callbacks, which call into the dropped VM, are cleared. The VM itself stays
    /// open: delegates made from its functions may still be held elsewhere.
    /// </summary>
    public static void DisposeLua()
    {
        var bridge = OrreryApp.luaBridge;
        if (bridge is null) return;
        bridge.Dispose();
        OrreryApp.luaBridge = null;
        if (bridge.proxy) Object.Destroy(bridge.proxy.gameObject);
        if (OrreryApp.initGameObject is { } boot && boot && boot.GetComponent<GlobalUpdateBehaviour>() is { } hub)
        {
            hub.updateAction = null;
            hub.fixedUpdateAction = null;
            hub.lateUpdateAction = null;
            hub.finalUpdateAction = null;
        }
    }
}
