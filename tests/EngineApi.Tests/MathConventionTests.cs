/*
 * Pins down the rotation and matrix conventions of the engine: which way positive angles turn, the
 * order in which Euler angles apply, and how a transform becomes a matrix. The tests rotate known
 * vectors and compare the result with one worked out by hand. Only the matrix test needs engine
 * objects, so the class does without EngineTestBase and that test resets the frame loop itself.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests;

public class MathConventionTests
{
    /// <summary>
    /// Compares by distance, because rotated vectors carry small float errors and would rarely be
    /// exactly equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float, Vector3, Vector3> Turns => new()
    {
        // euler x, y, z, vector, image
        { 0, 90, 0, Vector3.UnitZ, Vector3.UnitX },      // yaw right: forward turns to right
        { 90, 0, 0, Vector3.UnitZ, -Axes.Up },     // pitch: forward turns to down
        { 0, 0, 90, Vector3.UnitX, Axes.Up },      // roll: right turns to up
        { 0, 180, 0, Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Positive_angles_turn_as_documented(float x, float y, float z, Vector3 v, Vector3 image) =>
        Near(image, Vector3.Transform(v, Rotations.Euler(x, y, z)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // Three different angles that are not zero, so any other order of the axes would give a
        // visibly different vector.
        var q = Rotations.Euler(30, 40, 50);
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        var byHand = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Rotations.AngleAxis(50, Vector3.UnitZ)),
            Rotations.AngleAxis(30, Vector3.UnitX)), Rotations.AngleAxis(40, Axes.Up));
        Near(byHand, Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 0, 15)]
    public void ToEuler_gives_back_the_angles(float x, float y, float z)
    {
        // Angles must come back in the range of the inputs: 350 has to return as 350 and not as
        // -10, though both mean the same rotation.
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void ToEuler_at_straight_down_folds_roll_into_yaw_and_keeps_the_rotation()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same line, so the single angles
        // cannot be recovered. Yaw 30 with roll 20 amounts to yaw 10 with no roll, so the test
        // compares the rotations and not the angles.
        var q = Rotations.Euler(90, 30, 20);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f);
        Assert.Equal(0f, Rotations.ToEuler(q).Z);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = Rotations.LookRotation(dir, Axes.Up);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Axes.Up, q);
        // The direction is tilted, so the rotated up cannot equal the world's up. It must still
        // point upwards and stay at a right angle to the direction.
        Assert.True(up.Y > 0 && MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitX)));
        // parallel to up does not produce NaN
        var straightUp = Rotations.LookRotation(Axes.Up, Axes.Up);
        // A NaN in the result would fail this check, since any comparison with NaN is false.
        Near(Axes.Up, Vector3.Transform(Vector3.UnitZ, straightUp));
    }

    [Fact]
    public void Matrices_are_row_vector_scale_rotate_translate()
    {
        // Clears whatever earlier tests left behind; the second reset at the end removes the
        // object created here.
        FrameLoop.Reset();
        var go = new GameObject("m");
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localRotation = Rotations.Euler(0, 90, 0);
        go.transform.localScale = new Vector3(2, 2, 2);
        var m = go.transform.localToWorldMatrix;
        Assert.Equal(new Vector3(1, 2, 3), m.Translation);
        Near(new Vector3(1 + 2, 2, 3), Vector3.Transform(Vector3.UnitZ, m));    // scale, then turn forward to right, then move
        FrameLoop.Reset();
    }
}
