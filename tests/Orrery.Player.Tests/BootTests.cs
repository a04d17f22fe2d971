/*
 * Boots small games in many ways and checks the order in which config.lua, the script archive,
 * debug.lua, __main and applicationWillTerminate run. Sample writes a game whose scripts report
 * the globals they see, and Play runs a built package headless in this process with common
 * options. Broken packages and failing scripts must end in one error line and exit code 1, except
 * for a missing config.lua, which only logs. The restart tests act from a script or from the
 * afterFrame callback and check what survives. The last two tests leave that pattern: one takes a
 * screenshot of a window, the other starts the Player as a child process to read its pipe.
 */
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>The Player booting packages built by <c>orrery build</c>: build-kind orders, debug scripts,
/// failures of the package's script files, restart.</summary>
public sealed class BootTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Says the globals as it finds them, then overwrites two of them. What __main later reports
    /// shows who had the last word: a development build keeps MODE 'config' while a release build
    /// sets it to production, and both set PLATFORM to android.
    /// </summary>
    private const string Config = """
        say("config", "SCRIPT=" .. tostring(SCRIPT), "MODE=" .. tostring(MODE))
        MODE = 'config'; PLATFORM = 'config'
        """;

    /// <summary>
    /// Spliced as source into both main.lua and debug.lua, so their lines list the same four values
    /// in the same order: SCRIPT, MODE, PLATFORM, SDK.
    /// </summary>
    private const string Globals = "tostring(SCRIPT), tostring(MODE), tostring(PLATFORM), tostring(SDK)";

    /// <summary>
    /// Writes the sample game and returns the package object so that a caller can go straight on to
    /// Build. An empty config leaves config.lua out altogether, which is how the missing file case
    /// is made.
    /// </summary>
    private GamePackage Sample(string config = Config)
    {
        // The doubled dollar sign makes {{Globals}} the insertion, so single braces stay free for
        // Lua. "archive" is said when the file itself runs and "main" only when __main is called,
        // which lets the tests tell the two apart.
        _game.Write("scripts/main.lua", $$"""
            say("archive")
            function __main(arg) say("main [" .. arg .. "]", {{Globals}}) end
            function applicationWillTerminate() say("terminate") end
            """);
        _game.Write("debug.lua", $"say(\"debug\", {Globals})\n");
        if (config.Length > 0) _game.Write("config.lua", config);
        return _game;
    }

    /// <summary>
    /// The extra arguments come last, so a test can override a default given here.
    /// </summary>
    private PlayerRun Play(string package, params string[] more) =>
        PlayerRun.Play(["--package", package, "--headless", "--frames", "150", "--data-dir", _game.DataDir, .. more]);

    /// <summary>
    /// The expected lines are joined with bars. The rows that end in the debug scripts have no
    /// "terminate", because only main.lua defines applicationWillTerminate and it is not run there.
    /// </summary>
    [Theory]
    [InlineData("development", "", "config SCRIPT=compiled MODE=development|archive|main [] compiled config android nil|terminate")]
    [InlineData("release", "", "config SCRIPT=nil MODE=nil|archive|main [] compiled production android nil|terminate")]
    [InlineData("editor", "", "config SCRIPT=nil MODE=nil|debug debug development editor standard")]
    // a development build's config.lua may switch to the debug scripts; the archive is then not run
    [InlineData("development", "SCRIPT = 'debug'", "config SCRIPT=compiled MODE=development|debug debug config android nil")]
    public void The_build_kind_orders_the_globals_around_config_lua_and_picks_the_scripts(string kind, string extraConfig, string said)
    {
        // The extra line runs after the sample's say, so the last row still reports
        // SCRIPT=compiled although it then switches to 'debug'.
        string package = Sample(Config + "\n" + extraConfig).Build();
        var run = Play(package, "--build", kind);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(said.Split('|'), run.Said);
        // Derived from the expected lines: the leading bar ties "debug" to the start of a line, so
        // the word MODE=development or a later global cannot match.
        bool debug = said.Contains("|debug ");
        Assert.True(run.Logged(debug ? "running debug scripts" : "running compiled scripts"));
        Assert.False(run.Logged(debug ? "running compiled scripts" : "running debug scripts"));
        Assert.True(run.Logged("== App start: ") && run.Logged("== BootstrapApp") && run.Logged("== App quit: ") && run.Logged("== ShutdownApp"));
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
    }

    [Fact]
    public void The_editor_runs_debug_lua_which_requires_the_scripts_from_the_source_folder()
    {
        Sample();
        // Replaces the debug.lua that Sample wrote. This one pulls in main.lua and calls __main
        // itself, hence "from source" in the brackets and a "terminate" at the end.
        _game.Write("debug.lua", "require 'main'\n__main('from source')\n");
        string source = Path.Combine(_game.Root, "it's the game");   // the folder reaches Lua as a value, not as source text
        // Moved only after all files are written, since _game.Folder no longer exists from here
        // on.
        Directory.Move(_game.Folder, source);
        var run = PlayerRun.Play(["--build", "editor", "--source", source, "--headless", "--frames", "150", "--data-dir", _game.DataDir]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["config SCRIPT=nil MODE=nil", "archive", "main [from source] debug development editor standard", "terminate"], run.Said);
    }

    /// <summary>
    /// These labels are matched by the switches and conditions in the test below. A label without
    /// an arm of its own is treated as an archive that fails its integrity check, as "corrupted
    /// cl.lc" and "wrong key" are.
    /// </summary>
    public static TheoryData<string> BrokenPackages => ["missing config.lua", "config.lua does not compile", "missing cl.lc", "corrupted cl.lc", "wrong key", "bytecode as config.lua"];

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_broken_script_file_is_logged_by_name_and_boot_goes_as_far_as_it_can(string fault)
    {
        // Faults made by damaging files need the package as a folder, where single files can be
        // changed after the build. The other two come from the build itself: one without a
        // config.lua, one with a different keys file.
        string package = fault switch
        {
            "missing config.lua" => Sample(config: "").Build(),
            "wrong key" => Sample().Build(keysFile: _game.WriteKeys(0x5A)),
            _ => Sample().Build(folder: true),
        };
        string archive = Path.Combine(package, "assets", "cl.lc");
        if (fault == "missing cl.lc") File.Delete(archive);
        // the content tool refuses a config.lua that does not compile, so the package is damaged after the build
        if (fault == "config.lua does not compile") File.WriteAllText(Path.Combine(package, "assets", "config.lua"), "say('config') this is not Lua");
        // bytecode that would run fine is refused all the same, also behind a "#" first line
        if (fault == "bytecode as config.lua")
            File.WriteAllBytes(Path.Combine(package, "assets", "config.lua"),
                [.. "#!x\n"u8, .. new Orrery.LuaBytecodeCompiler().Compile("say('config')"u8, "=config.lua")]);
        if (fault == "corrupted cl.lc")
        {
            byte[] bytes = File.ReadAllBytes(archive);
            // Flips bits in 16 bytes from the middle. XOR with a value other than zero changes
            // each byte, for example 0x00 to 0xA5, and the length stays the same, so only the
            // content is wrong.
            for (int i = bytes.Length / 2; i < bytes.Length / 2 + 16; i++) bytes[i] ^= 0xA5;
            File.WriteAllBytes(archive, bytes);
        }

        var run = Play(package);

        // The empty string stands for a boot that succeeds. The other texts begin the reason on
        // the error line.
        string expected = fault switch
        {
            "missing config.lua" => "",
            "config.lua does not compile" or "bytecode as config.lua" => "config.lua stopped the boot",
            "missing cl.lc" => "cl.lc is not in the package",
            _ => "cl.lc failed its integrity check",
        };
        Assert.Equal(expected == "" ? 0 : 1, run.ExitCode);
        if (expected != "")
        {
            string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Orrery.Player: boot failed: " + expected, line);
        }
        switch (fault)
        {
            case "missing config.lua":
                // The boot goes on without a configuration, so MODE keeps the development value
                // instead of 'config'.
                Assert.True(run.Logged(LogChannel.Error, "doBuffer called with null buffer! config.lua"));
                Assert.Equal(["archive", "main [] compiled development android nil", "terminate"], run.Said);
                break;
            case "config.lua does not compile" or "bytecode as config.lua":
                Assert.True(run.Log.Any(e => e.channel == LogChannel.Error && e.message.Contains(
                    fault == "bytecode as config.lua" ? "config.lua: holds compiled bytecode, which is refused" : "config.lua")), string.Join("\n", run.Log.Select(e => e.message)));
                Assert.Empty(run.Said);                                 // the configuration stopped: no archive, no __main
                Assert.False(run.Logged("running compiled scripts"));
                break;
            default:
                // config.lua is intact in these cases, so the boot gets as far as choosing the
                // compiled scripts and fails at the archive. The log tells an absent file from one
                // that does not pass its check.
                Assert.True(run.Logged("running compiled scripts"));
                Assert.True(run.Logged(LogChannel.Error, fault == "missing cl.lc" ? "doAesBuffer called with null buffer!cl.lc" : "doAesBuffer failed! cl.lc"));
                Assert.Equal(["config SCRIPT=compiled MODE=development"], run.Said);   // __main was called but nothing defined it
                break;
        }
    }

    [Fact]
    public void A_restart_runs_config_lua_and_main_again_but_not_the_archive()
    {
        // Defines a __main of its own. In the first boot the archive replaces it; after the
        // restart the archive is not loaded, so this one is called and says "config main []".
        _game.Write("config.lua", """
            say("config")
            function __main(arg) say("config main [" .. arg .. "]") end
            """);
        // Restarts from inside __main. If a restart loaded the archive again, this function would
        // run again and restart once more, so the expected list would not end after five lines.
        _game.Write("scripts/main.lua", """
            say("archive")
            function __main() say("main"); Orrery.AppLifecycle.RestartApp(true) end
            """);

        var run = Play(_game.Build());

        Assert.Equal(["config", "archive", "main", "config", "config main []"], run.Said);
        Assert.Single(run.Log, e => e.message == "== RestartApp");
        Assert.Single(run.Log, e => e.message == "running compiled scripts");
    }

    [Fact]
    public void Quitting_while_the_bridge_binds_drops_it_and_nothing_runs_afterwards()
    {
        var run = Play(Sample().Build(), "--frames", "1");     // the last --frames wins; binding needs at least two frames
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Logged("== ShutdownApp"));
        Assert.Empty(run.Said);
        Assert.False(run.Logged("running compiled scripts"));
        Assert.False(run.RunningAtExit);
    }

    [Fact]
    public void A_restart_while_the_first_bridge_binds_leaves_only_the_new_bridge_to_configure()
    {
        string package = Sample().Build();
        // Frame 1 falls within the binding, which takes at least two frames, so the first bridge
        // is replaced before it has run config.lua.
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "150", "--data-dir", _game.DataDir],
            afterFrame: (frame, _) => { if (frame == 1) AppLifecycle.RestartApp(false); });

        // one configuration, by the new bridge; a restart does not load the archive, so nothing defines __main
        Assert.Equal(["config SCRIPT=compiled MODE=development"], run.Said);
        Assert.False(run.Logged("running compiled scripts"));
    }

    [Fact]
    public void A_restart_closes_the_old_vm_and_nothing_of_the_old_game_is_called_again()
    {
        _game.Write("config.lua", "function __main() say('second game') end\n");
        // Leaves two Lua functions in C# hands, one with the scheduler and one as the update
        // action. Both speak repeatedly, so a call after the restart would show up in the lines.
        _game.Write("scripts/main.lua", """
            function __main()
              local boot = EngineApi.GameObject.Find('OrreryApp')
              local scheduler = boot:AddComponent(Orrery.SchedulerBehaviour)
              Orrery.GlobalScheduler.Init(scheduler)
              Orrery.GlobalScheduler.Schedule(0, -1, function() tick = (tick or 0) + 1; say('scheduled') end, false, true)
              boot:GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function() say('update') end
              say('first game')
            end
            """);
        Orrery.Lua.LuaState? old = null;
        // Late enough for both functions to have spoken at least once, which the checks on the
        // first half require.
        int restartAt = 30;
        var run = PlayerRun.Play(["--package", _game.Build(), "--headless", "--frames", "60", "--data-dir", _game.DataDir],
            afterFrame: (frame, _) =>
            {
                if (frame != restartAt) return;
                // Taken before the restart, because afterwards luaBridge belongs to the new game
                // and the old state could not be reached through it.
                old = OrreryApp.luaBridge!.luaState;
                AppLifecycle.RestartApp(false);
            });

        Assert.Equal(0, run.ExitCode);
        string[] said = run.Said;
        // Splits the lines at the second game's first word. Above zero means it was found and
        // something came before it.
        int second = Array.IndexOf(said, "second game");
        Assert.True(second > 0, string.Join("|", said));
        Assert.Contains("scheduled", said[..second]);
        Assert.Contains("update", said[..second]);
        Assert.DoesNotContain("scheduled", said[second..]);
        Assert.DoesNotContain("update", said[second..]);
        Assert.True(old!.IsDisposed);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
    }

    [Fact]
    public void Print_writes_one_log_line_per_call_in_order_with_the_log()
    {
        _game.Write("scripts/main.lua", """
            function __main()
              say('before')
              print('a', 1, nil, true)
              print()
              print(setmetatable({}, { __tostring = function() return 'custom' end }))
              say('after')
            end
            """);
        var run = Play(_game.Build());
        var lines = run.Log.Select(e => e.message).ToList();
        int at = lines.IndexOf("@before");
        // Taking five neighbouring entries also proves that nothing else is logged in between.
        // print joins its values with tabs, gives an empty line for no arguments and honours
        // __tostring.
        Assert.Equal(["@before", "a\t1\tnil\ttrue", "", "custom", "@after"], lines.GetRange(at, 5));
    }

    /// <summary>
    /// The rows fail ever earlier: no __main, an error inside it, an error in the archive, an error
    /// in config.lua. Reported line numbers are one higher than in the text given here. The archive
    /// row stops at the colon, and its own message is checked separately at the end.
    /// </summary>
    [Theory]
    [InlineData("local x = 1", "", "boot failed: no __main: cl.lc ran but defined no global function __main")]
    [InlineData("function __main() local t = nil; return t.x end", "", "boot failed: __main failed: scripts/main.lua:2: attempt to index local 't' (a nil value)")]
    [InlineData("error('archive broke')\nfunction __main() end", "", "boot failed: cl.lc did not run to its end: ")]
    [InlineData("function __main() end", "error('config broke')", "boot failed: config.lua failed while running: config.lua:2: config broke")]
    public void A_boot_failure_is_one_line_and_exit_code_1_in_a_headless_run(string main, string config, string line)
    {
        _game.Write("scripts/main.lua", main + "\n");
        _game.Write("config.lua", config + "\n");
        var run = Play(_game.Build());

        Assert.Equal(1, run.ExitCode);
        string error = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Orrery.Player: " + line, error);
        if (line.Contains("did not run to its end")) Assert.Contains("archive broke", error);
    }

    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit reports a test whose Skip is set as skipped, with that text as the reason, so a
        /// machine without a display does not fail the test.
        /// </summary>
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    [NeedsDisplayFact]
    public void A_windowed_development_build_shows_the_boot_failure_on_screen()
    {
        _game.Write("scripts/main.lua", "local x = 1\n");
        _game.Write("config.lua", "\n");
        string shot = Path.Combine(AppContext.BaseDirectory, "boot-failed.png");
        // The run happens in this process, so the rendering state is reset before it and again
        // after it; neither this test nor a later one starts from what another left behind.
        RenderingState.Reset();
        var run = PlayerRun.Play(["--package", _game.Build(), "--frames", "20", "--screenshot", shot, "--width", "640", "--height", "360", "--data-dir", _game.DataDir]);
        RenderingState.Reset();

        Assert.Equal(1, run.ExitCode);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        int red = 0, white = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < image.width; x++)
            {
                // Row 0 is at the bottom of the image, so the index is turned round: at a height
                // of 360, y = 0 reads row 359, the topmost.
                var c = image.GetPixel32(x, image.height - 1 - y);              // the band across the top
                if (c.r > 70 && c.g < 30 && c.b < 30) red++;
                if (c.r > 200 && c.g > 200 && c.b > 200) white++;
            }
        // At 640 pixels wide this asks for more than 25,600 red pixels out of the 40,960 scanned,
        // or 40 full rows of 64. The rest leaves room for the text and for a band lower than the
        // scanned area.
        Assert.True(red > image.width * 40, "no red band: " + red);
        Assert.True(white > 200, "no text in the band: " + white);
    }

    [Fact]
    public void Through_a_pipe_print_comes_out_in_order_with_the_log_while_the_game_runs()
    {
        _game.Write("config.lua", "\n");
        _game.Write("scripts/main.lua", """
            function __main() print('printed from __main'); Orrery.LogUtil.Info('logged after print') end
            function applicationWillTerminate() print('printed at the end') end
            """);
        // A real child process, because the order in question is that of its standard output when
        // this is a pipe.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Orrery.Player.dll"), "--package", _game.Build(), "--headless", "--frames", "30", "--data-dir", _game.DataDir])
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained in the background. If nobody read it, a full pipe would block
        // the child while this test waits on its standard output.
        _ = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        Assert.True(p.WaitForExit(60_000));

        Assert.Equal(0, p.ExitCode);
        // IndexOf gives -1 for a missing line, so the checks below ask for zero or more before
        // they compare positions.
        int printed = lines.IndexOf("printed from __main"), logged = lines.IndexOf("logged after print");
        int end = lines.IndexOf("printed at the end"), shutdown = lines.IndexOf("== ShutdownApp");
        Assert.True(printed >= 0 && printed + 1 == logged, string.Join("\n", lines));
        // Pins the end of the game: the script's last print comes after ShutdownApp and before the
        // destroy line. If the destroy line were missing, its index of -1 would fail the
        // comparison too.
        Assert.True(shutdown >= 0 && shutdown < end && end < lines.IndexOf("== App destroy: "), string.Join("\n", lines));
    }
}
