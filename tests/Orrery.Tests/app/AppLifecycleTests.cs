/*
 * Checks what the boot component sets when it is added to a game object, what the lifecycle
 * operations log when no bridge exists, what disposing the Lua side takes away, and how a callback
 * message splits into id and payload. The bridge, the instance and the boot object are static and
 * outlive a test, so the constructor and Dispose clear them between them. Log lines are read
 * through a capture that opens before the constructor body runs.
 */
using EngineApi;

namespace Orrery.Tests.app;

/// <summary>The boot component's creation step and the lifecycle operations without scripts.</summary>
[Collection("engine")]
public class AppLifecycleTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture();

    public AppLifecycleTests()
    {
        FrameLoop.Reset();
        OrreryApp.luaBridge = null;
        OrreryApp.Instance = null;
    }

    public void Dispose()
    {
        // The bridge goes first, while the capture is still open; the capture ends before the
        // frame loop is reset, so lines from that last reset are not recorded.
        ShutdownApp.DisposeLua();
        _log.Dispose();
        FrameLoop.Reset();
        OrreryApp.Instance = null;
        OrreryApp.initGameObject = null;
    }

    [Fact]
    public void A_boot_object_with_another_name_raises_after_instance_and_sleep_are_set_and_is_not_kept()
    {
        var go = new GameObject("Boot");
        // The creation step runs inside AddComponent. Its exception ends up in the log's exception
        // channel and does not reach this caller, so app is assigned and the checks below can run.
        var app = go.AddComponent<OrreryApp>();

        Assert.Contains(_log.entries, e => e.channel == LogChannel.Exception && e.message.Contains("The binding game object must be named OrreryApp"));
        Assert.Same(app, OrreryApp.Instance);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.False(go.scene.isKeptScene);
    }

    [Fact]
    public void The_boot_object_survives_scene_changes_and_instance_lives_until_it_is_destroyed()
    {
        var go = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        var app = go.AddComponent<OrreryApp>();
        Assert.True(go.scene.isKeptScene);
        Assert.Same(app, OrreryApp.Instance);

        EngineApi.Object.DestroyImmediate(go);
        Assert.Null(OrreryApp.Instance);
        Assert.Contains("== App destroy: ", _log.Messages(LogChannel.Log));
    }

    [Fact]
    public void Boot_reports_a_missing_object_or_update_hub_and_goes_on_with_a_binding_bridge()
    {
        // A null boot object costs only an error line: the bridge is created all the same, and its
        // luaState is still null when the call returns.
        AppLifecycle.BootstrapApp(null);
        Assert.Contains("BootstrapApp: initEngine failed! initGameObject is null", _log.Messages(LogChannel.Error));
        Assert.True(OrreryApp.Running);                        // already while binding, before any script ran
        Assert.Null(OrreryApp.luaBridge!.luaState);
        Assert.Equal(OrreryApp.TARGET_FRAME_RATE, Application.targetFrameRate);

        var go = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        AppLifecycle.BootstrapApp(go);
        Assert.Contains("BootstrapApp: initEngine failed! no GlobalUpdateBehaviour component found", _log.Messages(LogChannel.Error));
        Assert.Same(go, OrreryApp.initGameObject);
    }

    [Fact]
    public void Without_a_bridge_the_operations_only_log_their_lines()
    {
        AppLifecycle.PauseApp();
        AppLifecycle.ResumeApp();
        AppLifecycle.ReceivedMemoryWarning();
        AppLifecycle.ShutdownApp();
        // The whole list is compared, so an extra line or another order fails too.
        Assert.Equal(["== PauseApp", "== ResumeApp", "== ReceivedMemoryWarning", "== ShutdownApp"], _log.Messages(LogChannel.Log));
        Assert.False(OrreryApp.Running);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Dropping_the_bridge_removes_its_proxy_object_and_the_update_callbacks_into_its_VM()
    {
        var runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        var boot = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        var hub = boot.AddComponent<GlobalUpdateBehaviour>();
        OrreryApp.initGameObject = boot;
        var bridge = new LuaBridge();
        OrreryApp.luaBridge = bridge;
        // Both callbacks must be set before the disposal, or the null checks at the end would pass
        // without anything having been cleared.
        hub.UpdateAction = _ => { };
        hub.FinalUpdateAction = _ => { };

        ShutdownApp.DisposeLua();
        // The proxy is checked only after a frame, which lets a deferred destruction take effect;
        // Assert.False then reads it through its conversion to bool, not as a null reference.
        runner.RunFrame();

        Assert.Null(OrreryApp.luaBridge);
        Assert.False(bridge.proxy);
        Assert.Null(hub.updateAction);
        Assert.Null(hub.finalUpdateAction);
    }

    /// <summary>
    /// The first ten characters are the id and the rest is the payload, untouched: the third case
    /// gives 7 and keeps the leading space. The largest int has exactly ten digits, so it still
    /// fits.
    /// </summary>
    [Theory]
    [InlineData("0000000042hello", 42, "hello")]
    [InlineData("0000000042", 42, "")]
    [InlineData("0000000007 with spaces", 7, " with spaces")]
    [InlineData("2147483647{\"json\":1}", int.MaxValue, "{\"json\":1}")]
    public void A_callback_message_splits_into_its_id_and_payload(string message, int id, string payload) =>
        Assert.Equal((id, payload), OrreryAppBehaviour.ParseCallbackMessage(message));

    /// <summary>
    /// Assert.Throws wants exactly this type, so the too large number must also end in a
    /// FormatException and not in an OverflowException.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("000000004")]                 // 9 characters
    [InlineData("00000x0042payload")]
    [InlineData("9999999999")]                // beyond a 32-bit integer
    public void A_callback_message_without_a_10_character_decimal_id_is_refused(string? message) =>
        Assert.Throws<FormatException>(() => OrreryAppBehaviour.ParseCallbackMessage(message));
}
