namespace Orrery;

/// <summary>
/// Restart: the bridge is dropped, a new one is built and bound, "config.lua" and the build globals run again
/// and <c>__main("")</c> is called. The script archive, "debug.lua" and the property accessors are not loaded
/// again: what the new VM holds before <c>__main</c> is what "config.lua" (and what it loads) defines.
/// </summary>
public class RestartApp
{
    /// <summary>The argument of the restart; kept, not otherwise used.</summary>
    public bool withUpdate;

    public RestartApp(bool withUpdate) => this.withUpdate = withUpdate;

    public void Restart()
    {
        ShutdownApp.DisposeLua();
        BootstrapApp.PrepareLua(() =>
        {
            var bridge = OrreryApp.luaBridge;
            if (bridge?.luaState is not null) bridge.Call("__main", "");
        });
    }
}
