/*
 * Drives four diagnostic features through a headless engine and checks what each leaves behind:
 * text drawn on the null device, log messages, calls handed to a native plug-in, or files on disk.
 * The constructor resets the frame loop, builds a runner with a fixed 1/60 s frame, installs the
 * renderer and binds the Lua bridge, in that order. Tests then add a component or call a static
 * class, from C# or from a script, and advance frames where time matters. Several settings under
 * test are static, so Dispose puts them back after each case. The D-Bus tests start a private
 * dbus-daemon, so they need that program on the machine.
 */
using System.Diagnostics;
using System.Numerics;
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery.Tests.diagnostics;

/// <summary>The stats overlay, the frame-time readout, the daily notification and the battery level, driven
/// from scripts where scripts reach them, over the null device (which records every label drawn).</summary>
[Collection("engine")]
public sealed class DiagnosticsTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LuaBridge _bridge;
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged during the engine
    /// set-up are captured as well.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case works in a fresh
    /// folder that Dispose deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orrery-diag-").FullName;

    public DiagnosticsTests()
    {
        FrameLoop.Reset();
        // The fixed step makes the timing results exact enough to assert: 1/60 s is 60 frames per
        // second, or 16.7 ms a frame.
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        ForwardRenderer.Install();                              // the label pass is the renderer's last step
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        _log.Dispose();
        // The application settings, the QxAlert clock and the battery folder are static and
        // outlive this instance, so a value left by one test would be seen by the next.
        Application.Configure(new ApplicationSettings());
        QxAlert.now = () => DateTime.Now;
        OSUtils.powerSupplyRoot = "/sys/class/power_supply";
        FrameLoop.Reset();
        // A folder that cannot be deleted because of an IOException does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Picks the text draws out of the device's record; a draw without text becomes an empty
    /// string, so callers can use StartsWith without a null check.
    /// </summary>
    private string[] Labels() => _runner.device.draws.Where(d => d.kind == DrawKind.Text).Select(d => d.text ?? "").ToArray();

    [Theory]
    [InlineData(BuildKind.Development)]
    [InlineData(BuildKind.Release)]
    public void The_stats_overlay_measures_counts_and_draws_its_lines_only_in_a_development_build(BuildKind kind)
    {
        Application.Configure(new ApplicationSettings { buildKind = kind });
        // Six indices make two triangles over four vertices, which are the Tris and Verts values
        // expected below.
        var quad = new Mesh("quad") { vertices = [Vector3.Zero, Vector3.UnitX, Axes.Up, Vector3.One], triangles = [0, 1, 2, 2, 1, 3] };
        new GameObject("quad").AddComponent<MeshFilter>().sharedMesh = quad;
        _bridge.DoString("""
            stats = EngineApi.GameObject('stats'):AddComponent(Orrery.ShowStatsBehaviour)
            stats.ShowDetailed = true
            stats.UpdateDetailed = true
            stats.CustomStats = 'from the script'
            """);
        var stats = (ShowStatsBehaviour)_bridge.DoString("return stats")!;
        // 70 frames at 1/60 s are about 1.17 s, so two periods of 30 frames fit with some ten
        // frames to spare.
        _runner.RunFrames(70);          // two measuring periods of 0.5 s (the first counts its starting frame too)

        Assert.True(_log.Contains(LogChannel.Log, "Start ShowStats"));
        if (kind == BuildKind.Release)
        {
            // In a release build the component still logs its start but ends up disabled, so no
            // label beginning with FPS: may appear.
            Assert.False(stats.enabled);
            Assert.DoesNotContain(Labels(), l => l.StartsWith("FPS:"));
            return;
        }
        Assert.Equal(60, stats.Fps, 0.5f);
        Assert.Equal(2, stats.Tris);
        Assert.Equal(4, stats.Verts);
        // Just a lower bound: the figure has to exceed the bytes of the one mesh known to exist
        // here.
        Assert.True(stats.MemUsage > quad.dataBytes);
        string[] lines = stats.text.Split('\n');
        Assert.Matches(@"^FPS:(59\.\d\d|60\.\d\d)$", lines[0]);
        // The order of the lines is fixed. The mem line is compared with the component's own
        // MemUsage, so this checks that text and property agree, not the amount itself.
        Assert.Equal(["Resolution:(1280,720)", "i_Tris:2", "i_Verts:4", "mem:" + stats.MemUsage, "from the script"], lines[1..]);
        Assert.Contains(stats.text, Labels());
        // The number crosses the Lua bridge as an object, so it is converted before comparing
        // instead of relying on its exact numeric type.
        Assert.Equal(2, Convert.ToInt32(_bridge.DoString("return stats.Tris")));
        var drawn = _runner.device.draws.First(d => d.kind == DrawKind.Text && d.text == stats.text);
        Assert.Equal(new Rect(0, 0, 400, 200), drawn.rect);
    }

    [Fact]
    public void The_stats_text_is_rebuilt_only_after_a_new_measurement()
    {
        Application.Configure(new ApplicationSettings { buildKind = BuildKind.Development });
        var stats = new GameObject("stats").AddComponent<ShowStatsBehaviour>();
        // With a measurement every 30 frames or so, frame 40 lies after the first, frame 45 is
        // still before the second, and frame 75 is past it.
        _runner.RunFrames(40);
        string first = stats.text;
        _runner.RunFrames(5);
        // Same and NotSame compare references, so even a rebuild that produced identical
        // characters would be noticed.
        Assert.Same(first, stats.text);
        _runner.RunFrames(30);
        Assert.NotSame(first, stats.text);
    }

    [Fact]
    public void The_frame_time_readout_smooths_the_frame_time_and_is_sized_by_the_screen_height()
    {
        var fps = new GameObject("fps").AddComponent<FPSDisplay>();
        // 200 frames, about 3.3 s, give the smoothed value time to settle on the fixed frame time.
        _runner.RunFrames(200);
        Assert.Equal("16.7 ms (60 fps)", fps.text);
        // Single throws on a second text draw, so after 200 frames the record must hold one label
        // and not one per frame.
        var drawn = _runner.device.draws.Single(d => d.kind == DrawKind.Text);
        Assert.Equal(("16.7 ms (60 fps)", new Rect(0, 0, 1280, 14), 14, new Color(0, 0, 0.5f, 1)), (drawn.text, drawn.rect, drawn.pass, drawn.color));
    }

    /// <summary>
    /// The expected delay is in milliseconds. A time that is not later than now gets one day added,
    /// once: an hour ago gives -3,600,000 + 86,400,000 = 82,800,000, while two days ago gives
    /// -172,800,000 + 86,400,000 = -86,400,000, which is passed on still negative.
    /// </summary>
    [Theory]
    [InlineData(3600, 3_600_000)]               // an hour from now
    [InlineData(-3600, 82_800_000)]             // an hour ago: the same clock time tomorrow
    [InlineData(-2 * 86_400, -86_400_000)]      // two days ago: moved by one day only
    [InlineData(0, 86_400_000)]                 // exactly now is not later than now
    public void A_repeating_notification_reaches_the_plug_in_with_its_thirteen_arguments(int secondsFromNow, long delay)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        // Freezing the clock makes the delay exact; with a running clock the case of exactly now
        // could not be tested.
        QxAlert.now = () => now;
        // The fire time is a count of seconds from QxAlert.epoch in UTC, hence the conversion of
        // the local time first.
        double fireTime = (now.ToUniversalTime() - QxAlert.epoch).TotalSeconds + secondsFromNow;
        var calls = new List<NativeCall>();
        // Both handlers add to the same list, so it also records the order of the two calls; the
        // true they return is what the script gets back.
        NativeBridgeHost.Register(QxAlert.fullClassName, "SetRepeatingNotification", c => { calls.Add(c); return true; });
        NativeBridgeHost.Register(QxAlert.fullClassName, "CancelNotification", c => { calls.Add(c); return true; });
        try
        {
            // The number is pasted into Lua source, so it needs the invariant culture: a decimal
            // comma would split it into two arguments.
            Assert.Equal(true, _bridge.DoString("return Orrery.QxAlert.SendRepeatingNotification('Come back', 'Orrery', " + fireTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + ", 7)"));
            Assert.Equal(true, _bridge.DoString("return Orrery.QxAlert.CancelNotification(7)"));
        }
        finally
        {
            // The handlers are registered in a static host, so they must go even when an assertion
            // fails; otherwise the test that expects no plug-in could find one.
            NativeBridgeHost.Unregister(QxAlert.fullClassName, "SetRepeatingNotification");
            NativeBridgeHost.Unregister(QxAlert.fullClassName, "CancelNotification");
        }

        Assert.Equal(["SetRepeatingNotification", "CancelNotification"], calls.Select(c => c.MethodName));
        // The script passes message then title, but the plug-in receives the id, the delay, the
        // title and then the message twice. 86,400,000 is the repeat period, one day in
        // milliseconds.
        Assert.Equal([7, delay, "Orrery", "Come back", "Come back", 86_400_000L, 1, 1, 1, "", "notify_icon_small", 0, Application.identifier], calls[0].Args);
        Assert.Equal([7], calls[1].Args);
    }

    /// <summary>
    /// With no handler registered, the call reports failure by returning false and logging an
    /// error, and no exception reaches the script.
    /// </summary>
    [Fact]
    public void Without_a_plug_in_a_notification_fails_with_an_error_naming_the_class()
    {
        Assert.Equal(false, _bridge.DoString("return Orrery.QxAlert.CancelNotification(3)"));
        Assert.True(_log.Contains(LogChannel.Error, "QxAlert: no local-notification plug-in answers " + QxAlert.fullClassName + ".CancelNotification"));
    }

    /// <summary>
    /// Without a battery the level is 100. With one, capacity is taken as it stands, and otherwise
    /// the level is now divided by full: 30000 / 40000 gives 75 and 1 / 4 gives 25. A battery with
    /// neither gives 50.
    /// </summary>
    [Theory]
    [InlineData("none", 100f)]
    [InlineData("AC:Mains", 100f)]
    [InlineData("AC:Mains BAT0:Battery:capacity=42", 42f)]
    [InlineData("BAT1:Battery:energy_now=30000,energy_full=40000", 75f)]
    [InlineData("BAT1:Battery:charge_now=1,charge_full=4", 25f)]
    [InlineData("BAT0:Battery:status=Charging", 50f)]          // a battery that gives no level
    public void The_battery_level_comes_from_the_power_supply_folder(string supplies, float level)
    {
        string root = Path.Combine(_dir, "power_supply");
        // For "none" the folder is not created at all, so this case covers a missing root, not an
        // empty one.
        if (supplies != "none")
        {
            Directory.CreateDirectory(root);
            foreach (string supply in supplies.Split(' '))
            {
                // A supply is written as name:type:file=value,file=value, and supplies are
                // separated by spaces; the third part may be absent.
                string[] parts = supply.Split(':');
                string folder = Path.Combine(root, parts[0]);
                Directory.CreateDirectory(folder);
                // Values end in a newline, as they do in the kernel's own files, so the reader has
                // to cope with it.
                File.WriteAllText(Path.Combine(folder, "type"), parts[1] + "\n");
                if (parts.Length > 2)
                    foreach (string kv in parts[2].Split(','))
                        File.WriteAllText(Path.Combine(folder, kv.Split('=')[0]), kv.Split('=')[1] + "\n");
            }
        }
        OSUtils.powerSupplyRoot = root;
        Assert.Equal((double)level, Convert.ToDouble(_bridge.DoString("return Orrery.OSUtils.GetBatteryLevel()")), 3);
    }

    [Fact]
    public void Desktop_notifications_are_unavailable_without_a_session_bus_and_go_over_d_bus_with_one()
    {
        using var plugin = DesktopNotifications.Install();
        plugin.busAddress = () => null;
        // Without a bus address the request is refused at once: false, a warning, and nothing
        // entered in the schedule.
        Assert.False(QxAlert.SendRepeatingNotification("m", "t", 0, 1));
        Assert.True(_log.Contains(LogChannel.Warning, "local notifications unavailable: no D-Bus session bus"));
        Assert.Empty(plugin.scheduled);

        // a private session bus with no notification service on it: the call is made and its refusal reported
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the daemon stays our child process, so Kill reaches it, and
        // --print-address=1 writes its address to the standard output read below.
        foreach (string a in (string[])["--session", "--nofork", "--nopidfile", "--print-address=1"]) psi.ArgumentList.Add(a);
        using var daemon = Process.Start(psi)!;
        try
        {
            // ReadLine blocks until the daemon has printed its address, so no separate wait for
            // its start is needed.
            string address = daemon.StandardOutput.ReadLine()!.Trim();
            plugin.busAddress = () => address;
            // Scheduling succeeds because there is a bus address; the missing notification service
            // matters when something is shown. An hour ahead keeps the notification from falling
            // due during the test.
            Assert.True(QxAlert.SendRepeatingNotification("m", "t", (DateTime.UtcNow - QxAlert.epoch).TotalSeconds + 3600, 5));
            Assert.Equal([5], plugin.scheduled);
            Assert.False(plugin.Show("Orrery", "hello"));
            Assert.True(_log.Contains(LogChannel.Warning, "local notification not shown: "), string.Join("\n", _log.Messages(LogChannel.Warning)));
            Assert.True(QxAlert.CancelNotification(5));
            Assert.Empty(plugin.scheduled);
        }
        finally
        {
            // Disposing a Process object does not end the process, so the daemon is killed
            // explicitly, also after a failed assertion.
            daemon.Kill();
            daemon.WaitForExit();
        }
    }

    /// <summary>
    /// Each Install and its Dispose stand for one run of the game. They share the store file in the
    /// temporary folder, so what a later run arms can come only from that file.
    /// </summary>
    [Fact]
    public void A_repeating_notification_is_kept_in_the_persistent_folder_and_armed_again_at_the_next_start()
    {
        Application.Configure(new ApplicationSettings { persistentDataPath = _dir });
        string store = Path.Combine(_dir, DesktopNotifications.StoreFileName);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])["--session", "--nofork", "--nopidfile", "--print-address=1"]) psi.ArgumentList.Add(a);
        using var daemon = Process.Start(psi)!;
        try
        {
            string address = daemon.StandardOutput.ReadLine()!.Trim();
            DateTime due = DateTime.UtcNow.AddHours(1);
            using (var first = DesktopNotifications.Install())
            {
                first.busAddress = () => address;
                Assert.True(QxAlert.SendRepeatingNotification("water the plants", "Garden", (due - QxAlert.epoch).TotalSeconds, 7));
            }
            Assert.True(File.Exists(store));                 // the game has quit; the notification is kept

            using (var next = DesktopNotifications.Install())
            {
                next.busAddress = () => address;
                Assert.Equal(1, next.ArmStored());
                Assert.Equal([7], next.scheduled);
                // Two seconds of tolerance allow for the time and rounding between computing the
                // due time and storing it.
                Assert.InRange((next.NextTimeOf(7)!.Value - due).TotalSeconds, -2, 2);
                Assert.True(_log.Contains(LogChannel.Log, "local notifications: 1 repeating notification(s) armed again from " + store));
                Assert.True(QxAlert.CancelNotification(7));
                Assert.False(File.Exists(store));             // cancelled: not armed again
            }

            // kept from a run two and a half days ago: its next daily time, none of the missed ones
            long past = DateTimeOffset.UtcNow.AddHours(-60).ToUnixTimeMilliseconds();
            File.WriteAllText(store, "[{\"id\":3,\"title\":\"t\",\"message\":\"m\",\"firstUtcMs\":" + past + ",\"periodMs\":86400000}]");
            using (var later = DesktopNotifications.Install())
            {
                later.busAddress = () => address;
                Assert.Equal(1, later.ArmStored());
                // The first time was 60 hours ago and the period is 24 hours, so the next multiple
                // is 72 hours after the first, 12 hours from now.
                Assert.InRange((later.NextTimeOf(3)!.Value - DateTime.UtcNow).TotalHours, 11.9, 12.1);
            }

            File.WriteAllText(store, "{ not json");
            using (var broken = DesktopNotifications.Install())
            {
                broken.busAddress = () => address;
                // A store that cannot be parsed counts as nothing to arm and logs a warning; it
                // must not throw.
                Assert.Equal(0, broken.ArmStored());
                Assert.True(_log.Contains(LogChannel.Warning, "local notifications: " + store + " cannot be read"));
            }
        }
        finally
        {
            daemon.Kill();
            daemon.WaitForExit();
        }
    }
}
