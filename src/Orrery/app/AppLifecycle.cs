using EngineApi;

namespace Orrery;

/// <summary>
/// The static front of the application's lifecycle operations. Each operation logs its line at Debug level,
/// then creates the matching operation object and runs it. Scripts call it too (for example to restart).
/// </summary>
public static class AppLifecycle
{
    public static void BootstrapApp(GameObject? initGameObject)
    {
        LogUtil.Debug("== BootstrapApp");
        new BootstrapApp(initGameObject).Bootstrap();
    }

    public static void RestartApp(bool withUpdate)
    {
        LogUtil.Debug("== RestartApp");
        new RestartApp(withUpdate).Restart();
    }

    public static void PauseApp()
    {
        LogUtil.Debug("== PauseApp");
        new PauseApp().Pause();
    }

    public static void ResumeApp()
    {
        LogUtil.Debug("== ResumeApp");
        new ResumeApp().Resume();
    }

    public static void ShutdownApp()
    {
        LogUtil.Debug("== ShutdownApp");
        new ShutdownApp().Shutdown();
    }

    public static void ReceivedMemoryWarning()
    {
        LogUtil.Debug("== ReceivedMemoryWarning");
        new ReceivedMemoryWarning().Notify();
    }
}
