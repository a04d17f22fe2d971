/*
 * Exercises HeadlessRunner in its two modes: paced by real time until the application quits, and
 * stepped by a given frame time. Engine state is static, so it is reset before and after each
 * test, and each test creates its own runner after the reset.
 */
using EngineApi;

namespace EngineApi.Tests;

public class RunnerTests : IDisposable
{
    public RunnerTests() { FrameLoop.Reset(); Log.consoleEnabled = false; }
    public void Dispose() => FrameLoop.Reset();

    private sealed class QuitAtFrame : Behaviour
    {
        public int at;
        public bool quitCalled;
        public float realAtQuit;
        protected internal override void OnFrame()
        {
            // An exact match makes the request once, and the clock is read before quitting.
            if (Time.frameCount == at) { realAtQuit = Time.realtimeSinceStartup; Application.Quit(); }
        }
        protected internal override void OnApplicationQuit() => quitCalled = true;
    }

    [Fact]
    public void Real_time_runner_runs_until_quit_then_shuts_down()
    {
        var runner = new HeadlessRunner();
        Application.targetFrameRate = 200;
        var q = new GameObject("q").AddComponent<QuitAtFrame>();
        q.at = 5;
        // Only a time limit against a hang; the check that it was not cancelled shows that Quit
        // ended the run.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        runner.Run(cancel.Token);
        Assert.False(cancel.IsCancellationRequested);
        Assert.Equal(5, Time.frameCount);
        Assert.True(q.quitCalled);
        Assert.True(q.isDestroyed);                 // shutdown unloads the scenes
        Assert.False(Application.isPlaying);
        Assert.True(q.realAtQuit > 0);
        // Quit is asked for during frame 5, yet the device also counts 5, so that frame is
        // completed.
        Assert.Equal(5, runner.device.frameCount);
    }

    /// <summary>
    /// Four frames of 0.25 s give 1.0 on both clocks. The 2 s frame then moves the real clock to
    /// 3.0, but game time only by the cap.
    /// </summary>
    [Fact]
    public void Deterministic_runner_advances_the_real_time_clock_by_the_frame_time_and_a_long_frame_is_capped()
    {
        var runner = new HeadlessRunner(0.25f);
        runner.RunFrames(4);
        Assert.Equal(1.0, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(1.0f, Time.time, 5);
        runner.RunFrame(2f);                        // a stall: counted as maximumDeltaTime of game time
        Assert.Equal(3.0, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(1f + Time.maximumDeltaTime, Time.time, 5);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Throws<InvalidOperationException>(() =>
        {
            var b = new GameObject("re").AddComponent<Reenter>();
            runner.RunFrame();
            // Rethrows what the callback caught, so Assert.Throws sees it; if nothing was caught,
            // nothing is thrown and the assertion fails.
            b.error?.Throw();
        });
    }

    private sealed class Reenter : Behaviour
    {
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? error;
        protected internal override void OnFrame()
        {
            try { FrameLoop.RunFrame(0.1); }
            catch (InvalidOperationException e) { error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }
    }
}
