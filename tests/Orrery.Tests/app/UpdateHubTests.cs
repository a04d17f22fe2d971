/*
 * Checks that a hub component fires its per-frame callbacks in order and keeps counting without
 * them, that a coroutine waits for a function running off the frame thread, and that the log
 * threshold filters each severity. The frame tests step the engine through HeadlessRunner; xUnit
 * builds a new instance for each test, so the constructor and Dispose reset the shared FrameLoop
 * around every one. The logging tests change the static LogUtil.level, so they put the old value
 * back in a finally block, while a capture sorts what was written by channel.
 */
using System.Collections;
using EngineApi;

namespace Orrery.Tests.app;

[Collection("engine")]
public class UpdateHubTests : IDisposable
{
    public UpdateHubTests() => FrameLoop.Reset();
    public void Dispose() => FrameLoop.Reset();

    [Fact]
    public void Counters_advance_every_frame_and_the_end_of_frame_pair_runs_late_then_final()
    {
        var hub = new GameObject("hub").AddComponent<GlobalUpdateBehaviour>();
        var calls = new List<string>();
        hub.UpdateAction = n => calls.Add("update " + n);
        hub.LateUpdateAction = n => calls.Add("late " + n);
        hub.FinalUpdateAction = n => calls.Add("final " + n);

        var runner = new HeadlessRunner(fixedFrameTime: 0.1f);
        runner.RunFrames(2);
        hub.UpdateAction = null;                 // counting goes on without a callback
        runner.RunFrame();

        // Frame 3 has no "update 3" because its callback was removed, yet late and final still
        // receive 3: their numbering does not depend on the update callback being set.
        Assert.Equal(["update 1", "late 1", "final 1", "update 2", "late 2", "final 2", "late 3", "final 3"], calls);
        Assert.Equal(3, hub.updateCounter);
        Assert.True(hub.fixedUpdateCounter > 0);
        Assert.Equal(hub.lateUpdateCounter, hub.finalUpdateCounter);
    }

    [Fact]
    public void Yieldable_keeps_a_routine_waiting_until_its_worker_function_returned()
    {
        var host = new GameObject("host").AddComponent<SchedulerBehaviour>();
        object? seen = null;
        using var release = new ManualResetEventSlim();
        IEnumerator Wait()
        {
            // The worker blocks on the event until the test sets it, so seen must still be null
            // after three frames. If the function ran on the frame thread, RunFrames would never
            // return.
            var y = new Yieldable(() => { release.Wait(); return 42; });
            yield return y;
            seen = y.data;
        }
        host.StartRoutine(Wait());
        var runner = new HeadlessRunner(fixedFrameTime: 0.02f);
        runner.RunFrames(3);
        Assert.Null(seen);
        release.Set();
        // The worker finishes in real time while headless frames don't wait for the clock, so each
        // check sleeps 1 ms to let it run before the frame limit is used up.
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return seen != null; }, maxFrames: 5000));
        Assert.Equal(42, seen);
    }
}

public class LogUtilTests
{
    /// <summary>
    /// The calls below make five ordinary lines, one warning and two errors. Info drops Trace,
    /// Debug and DebugFormat, leaving Info and InfoFormat: 2.
    /// </summary>
    [Theory]
    [InlineData(LogUtil.LogLevel.Trace, 5, 1, 2)]
    [InlineData(LogUtil.LogLevel.Info, 2, 1, 2)]
    [InlineData(LogUtil.LogLevel.Error, 0, 0, 2)]
    [InlineData((LogUtil.LogLevel)5, 0, 0, 0)]        // above Error (set by a script): everything is silent
    public void Each_call_writes_only_at_or_above_the_threshold(LogUtil.LogLevel level, int ordinary, int warnings, int errors)
    {
        var old = LogUtil.level;
        using var log = Log.Capture();
        try
        {
            LogUtil.level = level;
            LogUtil.Trace("t"); LogUtil.Debug("d"); LogUtil.Info("i");
            LogUtil.DebugFormat("{0}-{1}", 1, 2); LogUtil.InfoFormat("x");
            LogUtil.Warn("w");
            LogUtil.Error("e"); LogUtil.ErrorFormat("{0}", "e2");
        }
        finally { LogUtil.level = old; }
        Assert.Equal(ordinary, log.Messages(LogChannel.Log).Length);
        Assert.Equal(warnings, log.Messages(LogChannel.Warning).Length);
        Assert.Equal(errors, log.Messages(LogChannel.Error).Length);
        // The formatted text comes from DebugFormat, which of these rows only the Trace one lets
        // through.
        if (level == LogUtil.LogLevel.Trace) Assert.Contains("1-2", log.Messages(LogChannel.Log));
    }

    [Theory]
    [InlineData(LogUtil.LogLevel.Debug, 1)]
    [InlineData(LogUtil.LogLevel.Info, 0)]
    public void What_the_sound_system_prints_while_the_device_opens_is_a_debug_line(LogUtil.LogLevel level, int lines)
    {
        var old = LogUtil.level;
        using var log = Log.Capture();
        try
        {
            LogUtil.level = level;
            // Calling the hook directly needs no audio device. Its text reads like an error, but
            // it lands in the ordinary channel and disappears at Info.
            AudioDevice.nativeOutputLog!("audio: ALSA lib confmisc.c:855:(parse_card) cannot find card '0'");
        }
        finally { LogUtil.level = old; }
        Assert.Equal(lines, log.Messages(LogChannel.Log).Length);
    }
}
