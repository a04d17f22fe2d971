using System.Diagnostics;

namespace Orrery.Player.Tests;

/// <summary>Ctrl+C (SIGINT) quits the Player, also while a script spins in an update.</summary>
public sealed class InterruptTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    // budget: the script budget of the run (the environment variable; 0 none, as in release builds). Within the
    // budget a spinning loop is stopped by the interrupt at its line and the game quits after the frame; without
    // one, a compiled loop cannot be stopped (no profiler runs) and the process ends after the grace period.
    [Theory]
    [InlineData("compiled, with the budget", "", 60_000, "script interrupted (Ctrl+C), stopped at scripts/main.lua:6")]
    [InlineData("interpreted, without a budget", "jit.off()", 0, "script interrupted (Ctrl+C), stopped at scripts/main.lua:6")]
    [InlineData("compiled, without a budget", "", 0, "did not stop within 3 s of Ctrl+C, exiting")]
    public async Task Sigint_quits_the_player_while_an_update_spins(string kind, string mode, int budget, string said)
    {
        _game.Write("config.lua", "\n");
        _game.Write("scripts/main.lua", mode + """

            function __main()
              Orrery.OrreryApp.Instance.gameObject:GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function(n)
                if n == 5 then print('spinning') io.stdout:flush()
                  while true do end
                end
              end
            end
            """);
        // A test host started in the background of a non-interactive shell has SIGINT ignored, and so would the Player
        // it starts (.NET then installs no Ctrl+C handler, as nohup expects): the Player is started with SIGINT at
        // its default, as a terminal starts it.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Orrery.Player.dll"), "--package", _game.Build(), "--headless", "--data-dir", _game.DataDir])
            psi.ArgumentList.Add(a);
        psi.Environment["ORRERY_SCRIPT_BUDGET_MS"] = budget.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            while (p.StandardOutput.ReadLine() is { } line && line != "spinning") lines.Add(line);
            var output = p.StandardOutput.ReadToEndAsync();
            Thread.Sleep(500);                                  // well inside the loop, compiled by now
            using (var kill = Process.Start("kill", ["-INT", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            var clock = Stopwatch.StartNew();
            Assert.True(p.WaitForExit(20_000), kind + ": the Player did not exit after SIGINT");
            string all = await output + await errors;
            Assert.Equal(130, p.ExitCode);
            Assert.Contains("Orrery.Player: interrupted, quitting", all);
            Assert.True(all.Contains(said), all);
            Assert.InRange(clock.ElapsedMilliseconds, 0, 10_000);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }
}
