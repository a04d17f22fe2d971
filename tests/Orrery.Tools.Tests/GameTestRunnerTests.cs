/*
 * Runs the `test` command in-process through Program.Run and checks its exit code and printed
 * report. Two tests write a tiny game by hand, and the third runs the demo, found by walking up
 * from the test binaries. All of them belong to a collection with parallel running disabled, so no
 * other tests run beside them.
 */
namespace Orrery.Tools.Tests;

/// <summary><c>orrery test</c> on games of our own and on the repository's demo.</summary>
[Collection(GameTestCollection.Name)]
public sealed class GameTestRunnerTests
{
    private static (int Exit, string Out, string Err) Test(string game)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = Program.Run(["test", game], o, e);
        return (rc, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_game_with_a_passing_and_a_failing_test_reports_the_failure_by_file_and_line_and_exits_1()
    {
        using var g = new TestGame();
        // The update hook stores its argument in the global `frames`, which the first scripted
        // test compares before and after step(10). The Counter object is there for the second to
        // find by name.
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
        // The closing parenthesis is missing, so the file cannot compile and counts as one failure
        // in the summary.
        g.Write("tests/broken.lua", "test('never declared', function() end\n");

        var (exit, output, errors) = Test(g.Folder);

        Assert.True(exit == 1, output + errors);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One line for each of the two failures plus the summary; the passing test prints nothing.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("tests/broken.lua:", lines[0]);                              // a file that does not compile
        Assert.Equal("tests/counter.lua:9: a wrong expectation: the name: expected \"Other\", got \"Counter\"", lines[1]);
        Assert.Equal("1 passed, 2 failed", lines[2]);
    }

    [Fact]
    public void A_game_whose_boot_fails_fails_each_test_file_with_the_boot_line()
    {
        using var g = new TestGame();
        g.Write("scripts/main.lua", "local x = 1\n");                                // no __main
        g.Write("config.lua", "");
        g.Write("tests/a.lua", "test('x', function() end)\n");

        var (exit, output, _) = Test(g.Folder);

        Assert.Equal(1, exit);
        Assert.Contains("tests/a.lua: boot failed: no __main: cl.lc ran but defined no global function __main", output);
        Assert.EndsWith("0 passed, 1 failed", output.Trim());
    }

    [Fact]
    public void The_demo_passes_its_own_tests()
    {
        var (exit, output, errors) = Test(Path.Combine(RepoRoot(), "demo"));
        Assert.True(exit == 0, output + errors);
        // The leading [1-9] rejects "0 passed, 0 failed", so a run that finds no tests does not
        // count as success.
        Assert.Matches(@"^[1-9]\d* passed, 0 failed$", output.Trim());
    }

    private static string RepoRoot()
    {
        // Climbs from the binaries' directory; Parent is null at the drive root, which ends the
        // loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Orrery.slnx not found above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameTestCollection
{
    public const string Name = "boots the engine";
}
