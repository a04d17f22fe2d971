/*
 * Drives a running Player from its per-frame callback and checks what the Lua side heard, using
 * the "@" lines its functions log. Events are posted in one frame and take effect in the next, so
 * a test posts in one step and checks in a later one or after the run. The global CB_ID, set by
 * the package's __main, is the sign that the scripts are up. The last class opens a real window
 * instead and checks the pixels of a screenshot.
 */
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery.Player.Tests;

/// <summary>Lifecycle events, keys and native-side messages reaching the scripts of a running Player, before
/// boot, while the bridge binds and once the scripts run.</summary>
public sealed class LifecycleEventTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose()
    {
        // The probe and its interval are static and outlive a run, so they are put back to a load
        // of 0 under a limit of 1, which raises no warning in later tests.
        MemoryPressure.probe = () => (0, 1);
        MemoryPressure.checkIntervalSeconds = 2.0;
        _game.Dispose();
    }

    /// <summary>
    /// Each function reports its own call, so the order of the said lines is the order in which the
    /// events arrived. CB_ID holds the id under which the callback is registered, which the message
    /// tests read back.
    /// </summary>
    private string Package() => _game.Write("scripts/main.lua", """
        function __main() CB_ID = luaj.registerFunction(function(payload) say("callback [" .. tostring(payload) .. "]") end) end
        function didEnterBackground() say("background") end
        function willEnterForeground() say("foreground") end
        function applicationDidReceiveMemoryWarning() say("memory warning") end
        function onKeyDown(key) say("key " .. key) end
        """).Build();

    /// <summary>
    /// Returns the very event it posted, so that a test can read its consumed flag once a later
    /// frame has delivered it.
    /// </summary>
    private static UIEvent Key(KeyCode code, UIEventType type = UIEventType.KeyUp)
    {
        var e = new UIEvent(type, code);
        FrameLoop.PostUIEvent(e);
        return e;
    }

    /// <summary>Plays the package; once the scripts run, each step gets one frame (events posted in a step are
    /// delivered in the next frame's input stage), then the Player quits.</summary>
    private PlayerRun PlayWithSteps(Action<int, LogCapture>? whileBooting, params Action<LogCapture>[] steps)
    {
        // Index of the next step; it moves only in frames where the scripts are already up, so
        // slow booting uses up no steps.
        int next = 0;
        return PlayerRun.Play(["--package", Package(), "--headless", "--data-dir", _game.DataDir, "--frames", "400"], (frame, log) =>
        {
            // The state is tested before the indexer because a bridge exists for a while before it
            // has a Lua state. CB_ID then tells that __main has run, not merely that the state was
            // made.
            if (OrreryApp.luaBridge?.luaState is null || OrreryApp.luaBridge["CB_ID"] is null)
            {
                whileBooting?.Invoke(frame, log);
                return;
            }
            // Quit comes one frame after the last step, so an event posted by that step still gets
            // its input stage. The 400 frames are only an upper bound for a run that never gets
            // this far.
            if (next < steps.Length) steps[next++](log);
            else Application.Quit();
        });
    }

    private static string[] Said(LogCapture log) => log.entries.Where(e => e.message.StartsWith('@')).Select(e => e.message[1..]).ToArray();

    [Fact]
    public void Before_boot_and_while_binding_events_call_nothing_keys_are_consumed_only_once_there_is_a_bridge()
    {
        UIEvent? beforeBoot = null, whileBinding = null;
        bool checkedBinding = false;
        var run = PlayerRun.Play(["--package", Package(), "--headless", "--data-dir", _game.DataDir, "--frames", "400"],
            beforeRun: () => beforeBoot = Key(KeyCode.Escape),           // delivered in frame 1, before the first-frame boot
            afterFrame: (frame, log) =>
            {
                var bridge = OrreryApp.luaBridge;
                if (frame == 1)
                {
                    // At the end of frame 1 the bridge object exists but its Lua state does not,
                    // which is the window this test needs. The pause and the key posted here are
                    // delivered in frame 2.
                    Assert.NotNull(bridge);
                    Assert.Null(bridge.luaState);                          // binding
                    FrameLoop.PostApplicationPause(true);
                    whileBinding = Key(KeyCode.Escape);
                }
                else if (frame == 2)
                {
                    // The pause is recorded and logged although no script function can be called
                    // yet.
                    Assert.True(OrreryApp.Instance!.paused);
                    Assert.True(log.entries.Any(e => e.message == "== App paused: True") && log.entries.Any(e => e.message == "== PauseApp"));
                    // A bridge is enough for the key to be consumed, even without a Lua state; the
                    // key delivered in frame 1 met no bridge and stays unconsumed.
                    Assert.True(whileBinding!.consumed);
                    checkedBinding = true;
                }
                else if (bridge?.luaState is not null && bridge["CB_ID"] is not null) Application.Quit();
            });

        // Without this flag a run that ended before frame 2 would skip the checks in the callback
        // and still pass.
        Assert.True(checkedBinding);
        Assert.False(beforeBoot!.consumed);
        // The package does define onKeyDown and didEnterBackground, so an empty list also shows
        // that the early events are not kept and replayed once the scripts are up.
        Assert.Empty(run.Said);                                            // nothing reached the scripts
        Assert.Equal(0, run.ExitCode);
    }

    [Fact]
    public void Once_running_pause_focus_keys_and_memory_warnings_reach_their_script_functions()
    {
        UIEvent? back = null, menu = null, backDown = null, other = null;
        // One step per frame, in order. The memory steps shorten the check interval so that checks
        // fall within these few frames, then move the load from 900 over the limit of 800, down to
        // 100, and up again to 850.
        var run = PlayWithSteps(null,
            _ => FrameLoop.PostApplicationPause(true),
            _ => FrameLoop.PostApplicationPause(false),
            _ => FrameLoop.PostApplicationFocus(false),                    // the desktop: an unfocused window is paused
            _ => FrameLoop.PostApplicationFocus(true),
            _ => { back = Key(KeyCode.Escape); menu = Key(KeyCode.Menu); backDown = Key(KeyCode.Escape, UIEventType.KeyDown); other = Key(KeyCode.Space); },
            _ => Assert.True(NativeSide.SendMessage(OrreryApp.GAME_OBJECT_NAME, "ReceivedMemoryWarning", "native says low")),
            _ => { MemoryPressure.checkIntervalSeconds = 0.01; MemoryPressure.probe = () => (900, 800); },
            _ => { },
            _ => { },                                                      // still high: no second warning
            _ => MemoryPressure.probe = () => (100, 800),
            _ => MemoryPressure.probe = () => (850, 800),                 // a new crossing warns again
            _ => { });

        // Pause and lost focus both give "background". Escape is named "back", and only the two
        // key releases speak. Of the three warnings the first comes from the native message and
        // the others from the two crossings; the idle frames at load 900 add none.
        Assert.Equal(["background", "foreground", "background", "foreground", "key back", "key menu",
            "memory warning", "memory warning", "memory warning"], run.Said);
        Assert.True(back!.consumed && menu!.consumed);
        // Neither the press of Escape nor the release of Space is taken, so both remain available
        // to other handlers of the event.
        Assert.False(backDown!.consumed || other!.consumed);
        Assert.True(run.Logged("== App ReceivedMemoryWarning: native says low"));
        // This prefix marks a warning raised by the probe, as opposed to the native message with
        // its own text.
        Assert.Contains(run.Log, e => e.message.StartsWith("== App ReceivedMemoryWarning: memory load ", StringComparison.Ordinal));
        Assert.False(run.RunningAtExit);                                   // shut down at the end
    }

    [Fact]
    public void Native_callback_messages_carry_a_10_character_id_and_a_payload()
    {
        int id = 0;
        // The id is padded with zeros to ten digits, so id 7 with "hello" becomes
        // "0000000007hello". Msg reads id when a step calls it, after the first step has set it.
        string Msg(string payload) => id.ToString("D10") + payload;
        var run = PlayWithSteps(null,
            _ => id = Convert.ToInt32(OrreryApp.luaBridge!["CB_ID"]),
            _ => NativeSide.SendMessage("OrreryApp", "invokeLuaCallbackNoRelease", Msg("hello")),
            _ => Assert.Equal(1, LuaJavaBridge.HoldCount(id)),
            _ => NativeSide.SendMessage("OrreryApp", "invokeLuaCallbackNoRelease", Msg("")),   // exactly 10 characters
            _ => NativeSide.SendMessage("OrreryApp", "invokeLuaCallback", "12345"),           // too short: nothing called
            _ => NativeSide.SendMessage("OrreryApp", "invokeLuaCallback", "abcdefghij"),      // not a number
            _ => Assert.Equal(1, LuaJavaBridge.HoldCount(id)),
            _ => NativeSide.SendMessage("OrreryApp", "invokeLuaCallback", Msg("last")),
            _ => Assert.Equal(0, LuaJavaBridge.HoldCount(id)));                              // called, then released

        // The middle line shows that an empty payload arrives as an empty string, since nil would
        // print as "callback [nil]". The two malformed messages call nothing, and the valid one
        // after them still works.
        Assert.Equal(["callback [hello]", "callback []", "callback [last]"], run.Said);
        Assert.Contains(run.Log, e => e.channel == LogChannel.Exception && e.message.Contains("\"12345\" is shorter than its 10-character function id"));
        Assert.Contains(run.Log, e => e.channel == LogChannel.Exception && e.message.Contains("\"abcdefghij\""));
    }

    [Fact]
    public void Releasing_a_callback_by_message_frees_its_id_and_ignores_the_payload()
    {
        int id = 0;
        // The hold count is read one step after the message and must be 0, as no other hold on the
        // callback was taken.
        var run = PlayWithSteps(null,
            _ => id = Convert.ToInt32(OrreryApp.luaBridge!["CB_ID"]),
            _ => NativeSide.SendMessage("OrreryApp", "releaseLuaCallback", id.ToString("D10") + "ignored"),
            _ => Assert.Equal(0, LuaJavaBridge.HoldCount(id)));
        // The callback speaks whenever it is called, so silence proves that the message released
        // it without calling it.
        Assert.Empty(run.Said);
        Assert.False(NativeSide.SendMessage("NoSuchObject", "releaseLuaCallback", "0000000001"));
    }
}

/// <summary>The Player in a real window (under Xvfb): the game boots there too and the screenshot is the frame asked for.</summary>
public sealed class WindowedPlayerTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose()
    {
        _game.Dispose();
        RenderingState.Reset();
    }

    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        /// <summary>
        /// Setting Skip in the attribute's constructor makes xUnit report the test as skipped, with
        /// the probe's reason, instead of running it.
        /// </summary>
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    [NeedsDisplayFact]
    public void A_windowed_run_boots_the_game_and_writes_the_screenshot_of_the_requested_frame()
    {
        string package = _game.Write("scripts/main.lua", "function __main() say('main') end").Build();
        string shot = Path.Combine(_game.Root, "shot.png");
        RenderingState.Reset();
        Camera? camera = null;
        var run = PlayerRun.Play(
            ["--package", package, "--frames", "100", "--screenshot", shot, "--at-frame", "90", "--width", "320", "--height", "200", "--data-dir", _game.DataDir],
            afterFrame: (frame, _) =>
            {
                // a camera clearing to red from frame 80 on: the screenshot shows it only if it is of a later frame
                if (frame == 80) camera = new GameObject("cam").AddComponent<Camera>();
                // The camera is made after frame 80, so a screenshot taken before then cannot be
                // red, while the one asked for at frame 90 must be.
                if (camera is not null) camera.backgroundColor = new Color(1, 0, 0, 1);
            });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["main"], run.Said);
        Assert.Contains("Screenshot written to " + shot, run.Output);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        Assert.Equal((320, 200), (image.width, image.height));
        // The centre of the 320 by 200 picture; the limits leave room for small colour
        // differences.
        var px = image.GetPixel32(160, 100);
        Assert.True(px.r > 200 && px.g < 40 && px.b < 40, "expected red, got " + px);
    }
}
