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
    /// stop), the update hub's callbacks and every scheduled action, which call into the dropped VM, are
    /// dropped, and the VM is closed at the start of the next frame: a restart is often asked for from inside
    /// a script call, and closing a VM under its own running call would crash. Handles still held elsewhere
    /// then fail with <see cref="ObjectDisposedException"/> instead of reaching the closed VM.
    /// </summary>
    public static void DisposeLua()
    {
        var bridge = OrreryApp.luaBridge;
        if (bridge is null) return;
        bridge.Dispose();
        OrreryApp.luaBridge = null;
        if (bridge.proxy)
        {
            // disabled at once: destruction waits for the end of the frame, the VM's closing may come first
            bridge.proxy.enabled = false;
            Object.Destroy(bridge.proxy.gameObject);
        }
        if (OrreryApp.initGameObject is { } boot && boot && boot.GetComponent<GlobalUpdateBehaviour>() is { } hub)
        {
            hub.updateAction = null;
            hub.fixedUpdateAction = null;
            hub.lateUpdateAction = null;
            hub.finalUpdateAction = null;
        }
        GlobalScheduler.DropAll();
        LogUtil.objectCacheDump = null;
        Orrery.Lua.LuaState.ErrorHook = null;
        if (bridge.luaState is { } state) MainThreadDispatcher.Post(state.Dispose);
    }
}
