/*
 * Runs the test command in process on small games written to temporary folders, and compares its
 * report and exit code with what each game was made to do. The helpers split a report by
 * indentation: a failure starts with an unindented line, and its further message lines, traceback
 * and output follow indented. Headlines keeps the unindented lines, while Block cuts out one
 * failure with its details. Many expected strings hold line numbers of the embedded Lua sources,
 * so adding or removing a line in those sources changes the expectations too. The collection at
 * the end keeps these tests from running in parallel with others.
 */
namespace Orrery.Tools.Tests;

/// <summary><c>orrery test</c> on games of our own and on the repository's demo.</summary>
[Collection(GameTestCollection.Name)]
public sealed class GameTestRunnerTests
{
    /// <summary>
    /// Captures both writers, so a test can put the whole report into its assertion message when
    /// the exit code is not the expected one.
    /// </summary>
    private static (int Exit, string Out, string Err) Test(string game, params string[] options)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = Program.Run(["test", game, .. options], o, e);
        return (rc, o.ToString(), e.ToString());
    }

    // The failure lines of a run: the lines that are not indented below one.
    private static string[] Headlines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith(' ')).Select(l => l.TrimEnd()).ToArray();

    [Fact]
    public void A_game_with_a_passing_and_a_failing_test_reports_the_failure_by_file_and_line_and_exits_1()
    {
        using var g = new TestGame();
        // The update callback stores its frame argument in the global frames, which the first case
        // reads before and after step(10) to see ten frames go by.
        g.Write("scripts/main.lua", """
            function __main()
              counter = EngineApi.GameObject('Counter')
              Orrery.OrreryApp.Instance.gameObject:GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function(n) frames = n end
            end
            """);
        g.Write("config.lua", "");
        g.Write("tests/counter.lua", """
            test("frames advance as stepped", function()
              local before = frames
              step(10)
              expect_eq(frames, before + 10)
            end)

            test("a wrong expectation", function()
              step(2)
              expect_eq(EngineApi.GameObject.Find('Counter').name, 'Other', 'the name')
            end)
            """);
        // The call lacks its closing parenthesis, so the file does not compile and declares no
        // case. It still counts as one failure, which gives 1 passed and 2 failed together with
        // the wrong expectation.
        g.Write("tests/broken.lua", "test('never declared', function() end\n");

        var (exit, output, errors) = Test(g.Folder);

        Assert.True(exit == 1, output + errors);
        string[] lines = Headlines(output);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("tests/broken.lua:", lines[0]);                              // a file that does not compile
        Assert.Equal("tests/counter.lua:9: a wrong expectation: the name: expected \"Other\", got \"Counter\"", lines[1]);
        Assert.Equal("1 passed, 2 failed", lines[2]);
    }

    [Fact]
    public void A_game_whose_boot_fails_fails_each_test_file_with_the_boot_line()
    {
        using var g = new TestGame();
        // The chunk itself runs without error, so the boot gets as far as looking for __main and
        // fails there. The report line then names the test file with no line number or case.
        g.Write("scripts/main.lua", "local x = 1\n");                                // no __main
        g.Write("config.lua", "");
        g.Write("tests/a.lua", "test('x', function() end)\n");

        var (exit, output, _) = Test(g.Folder);

        Assert.Equal(1, exit);
        Assert.Contains("tests/a.lua: boot failed: no __main: cl.lc ran but defined no global function __main", output);
        Assert.EndsWith("0 passed, 1 failed", output.Trim());
    }

    [Fact]
    public void An_error_the_game_reports_during_a_case_fails_it_with_its_whole_message_traceback_and_output()
    {
        using var g = new TestGame();
        // each source raises once, when a case asks it to, with a message of two lines
        g.Write("scripts/main.lua", """
            local function maybe(source)
              if RAISE == source then
                RAISE = nil
                print(source .. " is about to fail")
                error(source .. " broke\nsecond line of " .. source)
              end
            end
            function __main()
              local boot = EngineApi.GameObject.Find('OrreryApp')
              boot:GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function() maybe('update') end
              Orrery.GlobalScheduler.Init(boot:AddComponent(Orrery.SchedulerBehaviour))
              Orrery.GlobalScheduler.Schedule(0, -1, function() maybe('scheduler') end)
              coroutine.start(function() while true do maybe('routine'); coroutine.step() end end)
            end
            function applicationWillTerminate() maybe('shutdown') end
            """);
        g.Write("config.lua", "");
        // take_errors hands the reported error to the case, which therefore passes although the
        // game logged one. The shutdown case only sets RAISE and passes as well; its error comes
        // when the game ends. It stands last because a later case that sets RAISE would overwrite
        // the value.
        g.Write("tests/sources.lua", """
            test("update", function() RAISE = 'update'; step(3) end)
            test("scheduler", function() RAISE = 'scheduler'; step(3) end)
            test("routine", function() RAISE = 'routine'; step(3) end)
            test("quiet", function() print('quiet case talks'); step(3) end)
            test("expectation", function()
              print('before the expectation')
              expect(false, 'first line\nsecond line of the expectation')
            end)
            test("an error the case expects", function()
              Orrery.LogUtil.Error('bad input\n\t"quoted" 5')
              local taken = take_errors()
              expect_eq(#taken, 1)
              expect_eq(taken[1], 'bad input\n\t"quoted" 5')
            end)
            test("shutdown", function() RAISE = 'shutdown' end)
            """);

        var (exit, output, errors) = Test(g.Folder);

        Assert.True(exit == 1, output + errors);
        // Seven cases ran: update, scheduler, routine and expectation failed, the other three
        // passed. The shutdown error belongs to no case and is charged to the file, which makes 3
        // passed and 5 failed.
        Assert.Equal([
            "tests/sources.lua:1: update: in frame 1 of the case: scripts/main.lua:5: update broke",
            "tests/sources.lua:2: scheduler: in frame 1 of the case: scripts/main.lua:5: scheduler broke",
            "tests/sources.lua:3: routine: in frame 1 of the case: scripts/main.lua:5: routine broke",
            "tests/sources.lua:7: expectation: first line",
            "tests/sources.lua: the game reported an error while shutting down: scripts/main.lua:5: shutdown broke",
            "3 passed, 5 failed"], Headlines(output));
        foreach (string source in new[] { "update", "scheduler", "routine" })
        {
            string block = Block(output, "tests/sources.lua:", ": " + source + ":");
            Assert.Contains("\n    second line of " + source + "\n", block);
            Assert.Contains("    stack traceback:", block);
            Assert.Contains("  output (1 line):\n    " + source + " is about to fail", block);
        }
        // The line number already singles out this failure, so the marker is empty and matches
        // anything.
        string expectation = Block(output, "tests/sources.lua:7:", "");
        Assert.Contains("\n    second line of the expectation\n", expectation);
        Assert.Contains("    stack traceback:", expectation);
        Assert.Contains("    before the expectation", expectation);
        Assert.DoesNotContain("quiet case talks", output);          // a passed case's output only with -v

        // A second run of the same game, now with -v, must list the passed case together with what
        // it printed.
        var (_, verbose, _) = Test(g.Folder, "-v");
        Assert.Contains("ok tests/sources.lua:4: quiet\n  output (1 line):\n    quiet case talks", verbose);
    }

    // The lines of the failure whose first line starts with prefix and contains marker, up to the next one.
    private static string Block(string output, string prefix, string marker)
    {
        string[] lines = output.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(marker, StringComparison.Ordinal));
        Assert.True(at >= 0, "no failure " + prefix + "…" + marker + " in\n" + output);
        // The block ends before the next line that is neither empty nor indented, so blank lines
        // inside a message stay in it. When there is no such line the index is -1 and the block
        // runs to the end of the output. The line break added at the end lets a check for
        // "\n...\n" match the last line as well.
        int end = Array.FindIndex(lines, at + 1, l => l.Length > 0 && !l.StartsWith(' '));
        return string.Join("\n", lines[at..(end < 0 ? lines.Length : end)]) + "\n";
    }

    [Fact]
    public void Two_files_that_load_the_same_scene_through_the_bundle_cache_both_pass()
    {
        using var g = new TestGame();
        // The bundle name g/level becomes the path bundles/g/level.ab, which main.lua loads before
        // it asks for the scene inside.
        g.Write("content/bundles.yaml", "bundles:\n  - name: g/level\n    include: [scenes]\n");
        g.Write("content/scenes/level.scene.yaml", "roots:\n  - name: Thing\n");
        g.Write("scripts/main.lua", """
            function __main()
              Orrery.BundleManager.Load(EngineApi.Application.streamingAssetsPath .. "/bundles/g/level.ab", -1)
              EngineApi.SceneManager.LoadScene("level", EngineApi.SceneLoadMode.Additive)
            end
            """);
        g.Write("config.lua", "");
        string file = """
            test("the scene is there", function()
              step(2)
              expect(EngineApi.GameObject.Find("Thing") ~= nil, "Thing exists")
            end)
            """;
        // Both files hold the same case, so the second passes only if the work of the first leaves
        // the scene loadable and findable again.
        g.Write("tests/first.lua", file);
        g.Write("tests/second.lua", file);

        var (exit, output, errors) = Test(g.Folder);

        Assert.True(exit == 0, output + errors);
        Assert.Equal("2 passed, 0 failed", output.Trim());
    }

    /// <summary>
    /// Two ways to overrun are covered. The slow update returns to the engine after each frame, and
    /// 200 frames of 50 ms need about 10 s against a limit of 1 s, so the case can be ended between
    /// frames and the next case in the file still runs. The stuck pattern match never returns to
    /// the engine, so its process is stopped, and the later case in that file is lost with it.
    /// </summary>
    [Fact]
    public void A_case_over_the_time_limit_fails_and_the_next_file_still_runs()
    {
        using var g = new TestGame();
        g.Write("scripts/main.lua", """
            function __main()
              EngineApi.GameObject.Find('OrreryApp'):GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function()
                if SLOW then local t = os.clock() + 0.05 while os.clock() < t do end end
              end
            end
            """);
        g.Write("config.lua", "");
        // 50 ms a frame for 200 frames: the worker stops the case between two frames
        g.Write("tests/a_slow.lua", """
            test("slow frames", function() SLOW = true; step(200) end)
            test("after the slow one", function() SLOW = false; step(1) end)
            """);
        // a pattern match that backtracks for hours inside one C call: only the runner can stop it
        g.Write("tests/b_stuck.lua", """
            test("stuck", function() print('going in'); string.rep('a', 60):find(string.rep('a-', 14) .. 'b') end)
            test("never reached", function() end)
            """);
        g.Write("tests/c_fine.lua", "test('fine', function() step(1) end)\n");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (exit, output, errors) = Test(g.Folder, "--time-limit", "1");

        Assert.True(exit == 1, output + errors);
        // A wide bound, there to show that the stuck match was cut off and not waited for, without
        // depending on the speed of the machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), clock.Elapsed.ToString());
        string[] lines = Headlines(output);
        // The number of frames reached in one second varies from run to run, so the pattern takes
        // any.
        Assert.Matches(@"^tests/a_slow\.lua:1: slow frames: exceeded the time limit of 1 s after \d+ frames$", lines[0]);
        Assert.Equal("tests/b_stuck.lua:1: stuck: did not finish within the time limit of 1 s; the test process was stopped", lines[1]);
        Assert.Equal("tests/b_stuck.lua: 1 later case not run", lines[2]);
        // The passes are the case after the slow one and the one in c_fine.lua. The case that was
        // not run counts neither as passed nor as failed.
        Assert.Equal("2 passed, 2 failed", lines[3]);
        // What the case printed before it got stuck must still reach the report, although its
        // process was stopped.
        Assert.Contains("    going in", Block(output, "tests/b_stuck.lua:1:", "stuck"));
    }

    /// <summary>
    /// Each row is a whole command line, given straight to Program.Run because the Test helper
    /// would add a game folder. Exit code 2 sets a bad command line apart from failed tests, which
    /// give 1. The folder "g" is not created here, so the message must be about the arguments.
    /// </summary>
    [Theory]
    [InlineData(new string[] { "test" }, "give one game folder")]
    [InlineData(new string[] { "test", "g", "--time-limit", "0" }, "--time-limit needs a positive number of seconds, not '0'")]
    [InlineData(new string[] { "test", "g", "--time-limit" }, "--time-limit needs a positive number of seconds")]
    [InlineData(new string[] { "test", "g", "--fast" }, "unknown option --fast")]
    [InlineData(new string[] { "test", "g", "h" }, "one game folder only")]
    public void A_bad_test_command_line_exits_2_naming_its_fault(string[] args, string message)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(args, o, e));
        Assert.Contains(message, e.ToString());
    }

    [Fact]
    public void The_demo_passes_its_own_tests()
    {
        var (exit, output, errors) = Test(Path.Combine(RepoRoot(), "demo"));
        Assert.True(exit == 0, output + errors);
        // The first digit may not be 0, so a run that finds no tests does not count as a pass,
        // while the demo is free to gain cases. The anchors also demand that the summary is the
        // whole output.
        Assert.Matches(@"^[1-9]\d* passed, 0 failed$", output.Trim());
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds Orrery.slnx, so
    /// the result does not depend on the current directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Orrery.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Classes that name this collection run one after another and not beside other collections.
/// RunawayScriptTests needs that too, because it changes a static script budget that other running
/// games would pick up.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameTestCollection
{
    public const string Name = "boots the engine";
}
