/*
 * Feeds keys and mouse to the camera components and steps frames of a fixed 0.02 s, so the
 * expected movement, turn and shake can be worked out by hand. Each test creates its own game
 * objects, and the constructor and Dispose reset the shared frame loop around it. Input has to be
 * fed before the frame that should react to it.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.camera;

/// <summary>The fly camera's keys and mouse and the shake's fixed points, headless, input through the engine's feed.</summary>
public class CameraRigTests : IDisposable
{
    private readonly HeadlessRunner _runner;

    public CameraRigTests()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(fixedFrameTime: 0.02f);
    }

    public void Dispose() => FrameLoop.Reset();

    /// <summary>
    /// Keys add up without normalising: A and W together give a full unit on each axis, about 1.41
    /// in length, while W and S cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 0f, 1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.W }, -1f, 0f, 1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0f, 0f, 0f)]
    [InlineData(new[] { KeyCode.D }, 1f, 0f, 0f)]
    public void The_fly_camera_moves_in_its_own_space_by_speed_times_time(KeyCode[] keys, float x, float y, float z)
    {
        var go = new GameObject("fly");
        go.transform.rotation = Rotations.Euler(0, 90, 0);   // its forward is world +X
        go.AddComponent<CameraMan>().moveSpeed = 5f;
        foreach (var k in keys) InputFeed.KeyDown(k);
        _runner.RunFrames(10);                                // 0.2 s at 5 units per second: 1 unit per key
        // Undoes the 90° yaw: W moves the object to about (1, 0, 0) in the world, which turns back
        // into (0, 0, 1) in its own space.
        var local = Vector3.Transform(go.transform.position, Quaternion.Inverse(go.transform.rotation));
        Assert.Equal(new Vector3(x, y, z), local, new Vec3Near(1e-4f));
        foreach (var k in keys) InputFeed.KeyUp(k);
    }

    [Fact]
    public void The_fly_camera_turns_only_while_the_primary_button_is_held()
    {
        var go = new GameObject("fly");
        go.AddComponent<CameraMan>();
        // The first frame gives the mouse a known starting point, so the move to 150 is a real 50
        // px drag with the button up.
        InputFeed.MousePosition(new Vector2(100, 100));
        _runner.RunFrame();
        InputFeed.MousePosition(new Vector2(150, 100));
        _runner.RunFrame();
        Assert.Equal(Quaternion.Identity, go.transform.localRotation);
        InputFeed.MouseButton(0, true);
        InputFeed.MousePosition(new Vector2(200, 100));   // 50 px × 0.1 × 40 × 0.02 s = 4° of yaw
        _runner.RunFrame();
        InputFeed.MouseButton(0, false);
        // 4° and not 8° shows that the 50 px moved before the press were not saved up. The last
        // argument is the number of decimal places compared.
        Assert.Equal(4f, go.transform.localEulerAngles.Y, 3);
    }

    [Fact]
    public void A_shake_of_type_none_leaves_the_pose_and_speed_zero_holds_the_noise_at_time_zero()
    {
        var still = new GameObject("still");
        still.transform.localPosition = new Vector3(1, 2, 3);
        still.AddComponent<ShakeCam>().type = ShakeCam.NoiseType.None;
        var held = new GameObject("held").AddComponent<ShakeCam>();
        held.positionShakeSpeed = 0f;
        held.type = ShakeCam.NoiseType.Position;
        // Several frames are run so that an offset added up from frame to frame, or a noise time
        // that moved on, would show in the held object's position.
        _runner.RunFrames(5);
        Assert.Equal(new Vector3(1, 2, 3), still.transform.localPosition);
        Assert.Equal(Quaternion.Identity, still.transform.localRotation);
        // The axes share time 0 and differ only in the second coordinate, so each has its own
        // noise value.
        var n0 = new Vector3(GradientNoise.HybridFractal(0, 15.73f), GradientNoise.HybridFractal(0, 63.94f), GradientNoise.HybridFractal(0, 0.2f));
        Assert.Equal(n0 * 0.1f, held.transform.localPosition);
        // Without this, the position check above could pass on an object that never shook.
        Assert.NotEqual(Vector3.Zero, n0);
        Assert.Equal(ShakeCam.Noise(0.1f), ShakeCam.Noise(0.1f));   // one value per speed per frame for every caller
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
