/*
 * Runs of identical log lines are checked here: the first line of a run is stored in full and the
 * later ones only raise a count. The count is written when a different line arrives, or when
 * FlushRepeats is called, so both tests flush before they compare the stored entries.
 */
using EngineApi;

namespace EngineApi.Tests;

public sealed class LogRepeatTests : EngineTestBase
{
    public LogRepeatTests() : base(1f / 64) { }   // exact in binary: a second is exactly 64 frames

    private string[] Lines => log.entries.Select(e => e.channel + " " + e.message).ToArray();

    [Fact]
    public void A_run_of_identical_errors_is_written_once_and_counted_at_the_next_different_line()
    {
        // Of 96 calls the first is stored, which leaves a count of 95.
        for (int i = 0; i < 96; i++) Log.Error("script.lua:3: boom\nstack traceback: ...");
        Log.Info("next");
        Log.Error("other");
        Log.Error("other");
        Log.Warning("w");
        // A single line has no repeats, so the flush after it adds nothing.
        Log.Error("once");
        Log.FlushRepeats();

        Assert.Equal([
            "Error script.lua:3: boom\nstack traceback: ...", "Error \u2026 repeated 95 times", "Log next",
            "Error other", "Error \u2026 repeated 1 time", "Warning w", "Error once"], Lines);
    }

    [Fact]
    public void A_run_that_goes_on_for_seconds_is_one_line_and_one_count()
    {
        // 150 frames are over two seconds of the engine clock: still one run, one count
        for (int frame = 0; frame < 150; frame++)
        {
            Log.Exception(new InvalidOperationException("every frame"));
            runner.RunFrame();
        }
        Log.FlushRepeats();

        string[] lines = Lines;
        Assert.Single(lines, l => l.StartsWith("Exception System.InvalidOperationException: every frame"));
        Assert.Equal(["Exception \u2026 repeated 149 times"], lines.Where(l => l.Contains("repeated")));
    }
}
