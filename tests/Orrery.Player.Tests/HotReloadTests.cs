/*
 * Plays a source folder with --watch and rewrites one Lua module twice while frames run, first
 * with a valid version, then with one that cannot be parsed. The per-frame callback writes the
 * files and samples the module's counter, and the assertions after the run tell from those samples
 * which version was ticking. The theory does this once with pollOnly off and once with it on.
 */
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>Editor builds with --watch: a changed module is reloaded while frames run, carrying its state
/// over through <c>__reload</c>; a module that does not compile leaves the old code running.</summary>
public sealed class HotReloadTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Only doubled braces interpolate here, so Lua's single braces stay literal. A fresh module
    /// counts from 0, so an earlier count survives only through __reload.
    /// </summary>
    private static string Counter(int step, string extra = "") => $$"""
        local M = { count = 0, step = {{step}} }
        function M.tick() M.count = M.count + M.step end
        function M.__reload(old) M.count = old.count end
        {{extra}}
        return M
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_changed_module_is_reloaded_with_its_state_and_a_syntax_error_keeps_the_old_code(bool polling)
    {
        _game.Write("config.lua", "");
        _game.Write("debug.lua", "require 'main'\n__main('')\n");
        // tick is looked up through package.loaded on each update, so the call reaches whichever
        // module table is registered there at that moment.
        _game.Write("scripts/main.lua", """
            local counter = require 'counter'
            function __main()
              Orrery.OrreryApp.Instance.gameObject:GetComponent(Orrery.GlobalUpdateBehaviour).UpdateAction = function()
                package.loaded.counter.tick()
              end
            end
            """);
        _game.Write("scripts/counter.lua", Counter(1));
        string counter = Path.Combine(_game.Folder, "scripts", "counter.lua");

        double Count() => Convert.ToDouble(OrreryApp.luaBridge!.DoString("return package.loaded.counter.count"));
        double atReload = -1, atBroken = -1, last = -1;
        var sinceWrite = new System.Diagnostics.Stopwatch();
        TimeSpan took = TimeSpan.MaxValue;
        var run = PlayerRun.Play(["--build", "editor", "--source", _game.Folder, "--watch", "--headless", "--frames", "400", "--data-dir", _game.DataDir],
            beforeRun: () => ScriptReloader.pollOnly = polling,
            afterFrame: (frame, log) =>
            {
                Thread.Sleep(8);                                     // the watcher reports in real time
                if (frame == 20) { File.WriteAllText(counter, GamePackage.Say + Counter(1000)); sinceWrite.Start(); }
                if (atReload < 0 && log.Contains(LogChannel.Log, "hot reload: counter reloaded")) { atReload = Count(); took = sinceWrite.Elapsed; }
                if (frame == 399) last = Count();
                if (atReload >= 0 && atBroken < 0)
                {
                    File.WriteAllText(counter, "local M = {\nfunction broken(\n");
                    atBroken = Count();
                }
            });

        ScriptReloader.pollOnly = false;
        Assert.Equal(0, run.ExitCode);
        Assert.True(atReload >= 20, "not reloaded, or reloaded before the change (" + atReload + ")\n" + string.Join("\n", run.Log.Select(e => e.message)));
        Assert.True(took < TimeSpan.FromSeconds(1), "reloaded " + took.TotalMilliseconds + " ms after the write");
        // Single also requires that the broken file is reported once, not again on later frames.
        var error = Assert.Single(run.Log, e => e.channel == LogChannel.Error && e.message.StartsWith("hot reload: "));
        Assert.Contains("counter.lua:2:", error.message);
        Assert.Contains("the old code keeps running", error.message);
        Assert.Single(run.Log, e => e.message == "hot reload: counter reloaded from counter.lua");
        // the count went on from the old module's (not from 0), by the new step, also after the broken write
        Assert.NotEqual(0, atReload % 1000);
        // With 25 old ticks and one new one the count is 1025, remainder 25; a restart from 0
        // would leave remainder 0. Later ticks add 1000 each, so the difference stays a multiple
        // of 1000.
        Assert.Equal(0, (last - atReload) % 1000);
        // 100,000 stands for at least 100 ticks at step 1000 after the broken write.
        Assert.True(last - atBroken >= 100_000, "the old code stopped after the broken write: " + atBroken + " -> " + last);
    }
}
