using EngineApi;

namespace Orrery;

/// <summary>
/// The application's life as the scripts see it: creation registers the boot component and checks its object's
/// name, the first frame boots, pause/resume, quit and memory warnings go through <see cref="AppLifecycle"/>,
/// and the back (escape) and menu keys reach <c>onKeyDown</c>. A memory warning also comes from the runtime:
/// while the process runs, the garbage collector's memory load is checked every
/// <see cref="MemoryPressure.checkIntervalSeconds"/> and crossing its high-load threshold raises one warning.
/// </summary>
public class AppLifecycleBehaviour : Behaviour
{
    /// <summary>The last pause state the engine reported.</summary>
    public bool paused;
    /// <summary>The last focus state the engine reported.</summary>
    public bool focused;

    private double _lastMemoryCheck;
    private bool _memoryHigh;

    protected override void OnCreated()
    {
        OrreryApp.Instance = this as OrreryApp;
        if (OrreryApp.ALWAYS_AWAKE) Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (gameObject.name != OrreryApp.GAME_OBJECT_NAME)
            throw new InvalidOperationException("The binding game object must be named " + OrreryApp.GAME_OBJECT_NAME);
        Object.KeepAcrossScenes(gameObject);
    }

    protected override void OnFirstFrame()
    {
        LogUtil.Debug("== App start: ");
        _lastMemoryCheck = Time.realtimeSinceStartupAsDouble;
        AppLifecycle.BootstrapApp(gameObject);
    }

    protected override void OnDestroyed()
    {
        if (OrreryApp.Instance is null || ReferenceEquals(OrreryApp.Instance, this)) OrreryApp.Instance = null;
        LogUtil.Debug("== App destroy: ");
    }

    protected override void OnApplicationFocus(bool hasFocus) => focused = hasFocus;

    protected override void OnApplicationPause(bool pauseStatus)
    {
        LogUtil.Debug("== App paused: " + (pauseStatus ? "True" : "False"));
        paused = pauseStatus;
        if (pauseStatus) AppLifecycle.PauseApp();
        else AppLifecycle.ResumeApp();
    }

    protected override void OnApplicationQuit()
    {
        LogUtil.Debug("== App quit: ");
        AppLifecycle.ShutdownApp();
    }

    /// <summary>Called by name from the native side.</summary>
    public void ReceivedMemoryWarning(string message)
    {
        LogUtil.Debug("== App ReceivedMemoryWarning: " + message);
        AppLifecycle.ReceivedMemoryWarning();
    }

    protected override void OnUIEvent(UIEvent e)
    {
        if (e.type != UIEventType.KeyUp || (e.keyCode != KeyCode.Escape && e.keyCode != KeyCode.Menu)) return;
        var bridge = OrreryApp.luaBridge;
        if (bridge is null) return;
        if (bridge.luaState is not null) bridge.Call("onKeyDown", e.keyCode == KeyCode.Escape ? "back" : "menu");
        e.Use();
    }

    protected override void OnFrame()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (now - _lastMemoryCheck < MemoryPressure.checkIntervalSeconds) return;
        _lastMemoryCheck = now;
        bool high = MemoryPressure.IsHigh(out string reading);
        if (high && !_memoryHigh) ReceivedMemoryWarning(reading);
        _memoryHigh = high;
    }
}
