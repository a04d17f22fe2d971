/*
 * Checks how the frame loop turns uneven frame lengths into fixed physics steps, and how the step
 * cap and the time scale change that. Stepper counts the steps since the last OnFrame; as the
 * steps of a frame run before its OnFrame, an entry in stepsPerFrame is that frame's count. Each
 * test runs one frame first so that the behaviour has started, then clears the counts.
 */
using EngineApi;

namespace EngineApi.Tests;

public class PhysicsStepTests : EngineTestBase
{
    private sealed class Stepper : Behaviour
    {
        public readonly List<int> stepsPerFrame = new();
        public readonly List<float> stepTimes = new();
        private int _steps;
        protected internal override void OnPhysicsStep()
        {
            _steps++;
            Assert.True(Time.inFixedTimeStep);
            Assert.Equal(Time.fixedDeltaTime, Time.deltaTime);
            stepTimes.Add(Time.time);
        }
        protected internal override void OnFrame() { stepsPerFrame.Add(_steps); _steps = 0; }
    }

    private sealed class World : IPhysicsStepper
    {
        public int steps;
        public void Step(float dt) { steps++; Assert.Equal(0.02f, dt); }
    }

    [Fact]
    public void Fixed_steps_accumulate_across_irregular_frame_times()
    {
        Time.fixedDeltaTime = 0.02f;
        var s = new GameObject("s").AddComponent<Stepper>();
        var world = new World();
        FrameLoop.physics = world;
        runner.RunFrame(0.02f);   // first frame: the behaviour starts after the physics stage
        // World was installed before the warm-up frame, so its count is cleared with the lists to
        // make them cover the same nine frames.
        s.stepsPerFrame.Clear(); s.stepTimes.Clear(); world.steps = 0;

        float[] frames = { 0.005f, 0.005f, 0.005f, 0.005f, 0.05f, 0.013f, 0.001f, 0.026f, 0.0f };
        foreach (var f in frames) runner.RunFrame(f);
        //  acc: .005 .010 .015 .020→1 | +.05=.05→2 (.01) | .023→1 (.003) | .004 | .030→1 (.01) | .01
        Assert.Equal(new[] { 0, 0, 0, 1, 2, 1, 0, 1, 0 }, s.stepsPerFrame);
        Assert.Equal(5, world.steps);
        // fixed time advances one step at a time, regardless of frame times
        Assert.Equal(new[] { 0.02f, 0.04f, 0.06f, 0.08f, 0.10f }, s.stepTimes.Select(t => MathF.Round(t, 4)));
    }

    [Fact]
    public void Long_frame_runs_at_most_the_cap_and_drops_the_rest()
    {
        Time.fixedDeltaTime = 0.01f;
        Time.maximumPhysicsStepsPerFrame = 3;
        // Raised so that the 0.5 s frame is not cut short first and the cap of 3 is what limits
        // it.
        Time.maximumDeltaTime = 1f;
        var s = new GameObject("s").AddComponent<Stepper>();
        runner.RunFrame(0.001f);
        s.stepsPerFrame.Clear();
        runner.RunFrame(0.5f);      // 50 steps worth
        // If the other steps were kept, this empty frame would run three more instead of none.
        runner.RunFrame(0.0f);      // nothing left over but a fraction
        runner.RunFrame(0.01f);
        Assert.Equal(new[] { 3, 0, 1 }, s.stepsPerFrame);
    }

    [Fact]
    public void Time_scale_scales_game_time_and_steps_but_not_real_or_unscaled_time()
    {
        Time.fixedDeltaTime = 0.02f;
        var s = new GameObject("s").AddComponent<Stepper>();
        runner.RunFrame();
        s.stepsPerFrame.Clear();
        Time.timeScale = 0;
        runner.RunFrames(5);
        Assert.All(s.stepsPerFrame, n => Assert.Equal(0, n));
        // Game time stops after the first frame's 0.02, while the other clocks count six frames: 6
        // * 0.02 = 0.12.
        Assert.Equal(0.02f, Time.time, 5);
        Assert.Equal(0.12f, Time.unscaledTime, 5);
        Assert.Equal(0.12f, Time.realtimeSinceStartup, 5);
        Assert.Equal(6, Time.frameCount);
        // Zero is a valid scale, as used above, but not a valid step length.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = 0);
    }
}
