/*
 * Checks what a Player run reports about itself: exit code, error text and log. Small Lua games
 * are written and built through GamePackage, the repository's demo is packed for the boot test,
 * and all are played headless by PlayerRun.Play, whose record holds the values asserted.
 */
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>A run says how it went: script errors in its exit code, each run of one error as one line and
/// one count, a boot that does not bury the game's first lines.</summary>
public sealed class HonestRunTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false, Program.EXIT_SCRIPT_ERRORS)]
    [InlineData(true, 0)]
    public void A_run_whose_update_raises_every_frame_exits_3_unless_errors_are_allowed_and_logs_the_error_once(bool allow, int exit)
    {
        string package = _game.Write("config.lua", "").Write("scripts/main.lua", """
            function __main()
              EngineApi.GameObject.Find('OrreryApp'):GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function(n)
                error('update broke')
              end
            end
            """).Build();
        string[] args = ["--package", package, "--headless", "--frames", "150", "--data-dir", _game.DataDir];

        var run = PlayerRun.Play(allow ? [.. args, "--allow-errors"] : args);

        Assert.True(run.ExitCode == exit, run.Errors);
        // 14\d accepts 140 to 149 errors out of 150 frames, leaving room for frames in which the
        // update did not raise.
        if (allow) Assert.DoesNotContain("raised", run.Errors);
        else Assert.Matches(@"^Orrery\.Player: the game's scripts raised 14\d errors \(the first: scripts/main\.lua:4: update broke\); --allow-errors exits 0 all the same\s*$", run.Errors);
        // one run of one error: its text once, its count once, over more than two seconds of frames
        string[] errors = run.Log.Where(e => e.channel == LogChannel.Error).Select(e => e.message).ToArray();
        Assert.True(errors.Length == 2, string.Join("\n--\n", errors));
        Assert.StartsWith("scripts/main.lua:4: update broke\nstack traceback:", errors[0]);
        Assert.Matches(@"^\u2026 repeated 14\d times$", errors[1]);
    }

    [Fact]
    public void A_clean_run_exits_0_and_a_boot_failure_stays_exit_1()
    {
        var clean = PlayerRun.Play(["--package", _game.Write("scripts/main.lua", "function __main() end").Build(),
            "--headless", "--frames", "10", "--data-dir", _game.DataDir]);
        Assert.True(clean.ExitCode == 0, clean.Errors);

        // Writing main.lua again replaces it, and Build numbers its output, so this run gets a new
        // package. Here the error is raised in __main itself, which counts as a failed boot and
        // not as a script error.
        var failed = PlayerRun.Play(["--package", _game.Write("scripts/main.lua", "function __main() error('no start') end").Build(),
            "--headless", "--frames", "10", "--data-dir", _game.DataDir]);
        Assert.Equal(Program.EXIT_BOOT_FAILED, failed.ExitCode);
        Assert.Contains("boot failed", failed.Errors);
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData("info", 10)]
    public void The_demo_boot_writes_few_lines_before_its_main_runs(string? level, int most)
    {
        string package = Repository.BuildDemo(Path.Combine(_game.Root, "demo.zip"));
        string[] args = ["--package", package, "--headless", "--frames", "4", "--data-dir", _game.DataDir];

        // Null leaves --log-level out, so the default level is held to the same limit as "info".
        var run = PlayerRun.Play(level is null ? args : [.. args, "--log-level", level]);

        Assert.True(run.ExitCode == 0, run.Errors);
        string[] lines = run.Log.Select(l => l.message).ToArray();
        // The index equals the number of entries logged before that line: with most = 10, index 10
        // passes and 11 fails. A missing line gives -1, caught by the next check.
        int main = Array.FindIndex(lines, l => l.StartsWith("[demo] started", StringComparison.Ordinal));
        Assert.True(main >= 0, string.Join("\n", lines));
        Assert.True(main <= most, "before __main:\n" + string.Join("\n", lines[..main]));
    }
}
