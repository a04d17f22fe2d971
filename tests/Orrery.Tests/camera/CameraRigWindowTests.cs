/*
 * Renders whole frames in a window and checks two camera components by the pixels they produce and
 * by the camera or transform values left behind. Both tests build their scene in code, attach the
 * component under test last, and read the results after RenderFrame, which gives the component a
 * frame to act in. Both end by checking that nothing was logged as an error.
 */
using System.Numerics;
using EngineApi;
using Orrery.Tests.effects;

namespace Orrery.Tests.camera;

public sealed class CameraRigWindowTests : EffectsWindowTest
{
    public CameraRigWindowTests(EffectsWindowFixture f) : base(f) { }

    [WindowFact]
    public void A_synced_child_camera_follows_its_parents_clear_settings_when_they_change()
    {
        var parent = new GameObject("main");
        var main = parent.AddComponent<Camera>();
        main.backgroundColor = new Color(1, 0, 0, 1);
        var child = new GameObject("ui cam");
        child.transform.SetParent(parent.transform, false);
        var cam = child.AddComponent<Camera>();
        cam.depth = 1;                                  // drawn last: its clear is what the screen shows
        cam.backgroundColor = new Color(0, 0, 1, 1);
        var sync = child.AddComponent<QxSyncCamera>();

        // Red can only come from the parent: the child draws last and was given blue, so its
        // settings must be copied before the first picture is drawn.
        AssertNear(new Color32(255, 0, 0, 255), At(RenderFrame(), 0.5f, 0.5f), 2, "first frame");
        Assert.Same(main, sync.mainCamera);
        main.backgroundColor = new Color(0, 1, 0, 1);
        AssertNear(new Color32(0, 255, 0, 255), At(RenderFrame(), 0.5f, 0.5f), 2, "after the parent's colour changed");
        main.clearMode = ClearMode.DepthOnly;
        // Depth-only clearing has no colour of its own to sample, so the mode is read from the
        // child once a frame has run.
        RenderFrame();
        Assert.Equal(ClearMode.DepthOnly, cam.clearMode);

        // a camera whose parent has none keeps its own settings, every frame
        var lone = new GameObject("lone");
        var loneCam = lone.AddComponent<Camera>();
        // Depth 2 draws over the child camera at depth 1, so yellow at the centre must come from
        // this camera.
        loneCam.depth = 2;
        loneCam.backgroundColor = new Color(1, 1, 0, 1);
        var orphan = lone.AddComponent<QxSyncCamera>();
        AssertNear(new Color32(255, 255, 0, 255), At(RenderFrame(), 0.5f, 0.5f), 2, "no parent camera");
        Assert.Null(orphan.mainCamera);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void A_shake_stays_within_its_ranges_and_the_picture_returns_to_rest_when_it_stops()
    {
        // a bright square on black: any turn or move of the camera shifts its edges on screen
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 0, 5);
        target.transform.localScale = new Vector3(2, 2, 1);
        target.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        target.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        var camGo = new GameObject("cam");
        camGo.transform.localPosition = new Vector3(0.5f, 0.25f, 0);
        camGo.AddComponent<Camera>().backgroundColor = new Color(0, 0, 0, 1);
        // Taken before the shake is attached: the exact pixels that later frames are compared
        // with.
        var rest = RenderFrame();

        var shake = camGo.AddComponent<ShakeCam>();
        shake.positionShakeSpeed = shake.rotationShakeSpeed = 500f;   // the noise's time runs 5× game time
        shake.positionShakeRange = new Vector3(0.2f, 0.1f, 0.05f);
        shake.rotationShakeRange = new Vector3(3f, 2f, 1f);
        bool moved = false;
        for (int i = 0; i < 60; i++)
        {
            var f = RenderFrame();
            var d = camGo.transform.localPosition - new Vector3(0.5f, 0.25f, 0);
            Assert.True(MathF.Abs(d.X) <= 0.2f && MathF.Abs(d.Y) <= 0.1f && MathF.Abs(d.Z) <= 0.05f, "position offset " + d);
            var e = camGo.transform.localEulerAngles;
            // DeltaAngle measures the shortest turn from 0, so an angle read as 359 counts as 1
            // degree off; the 0.001 allows for rounding.
            foreach (var (angle, range) in new[] { (e.X, 3f), (e.Y, 2f), (e.Z, 1f) })
                Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, angle)) <= range + 1e-3f, "rotation " + e);
            // One differing frame is enough. Without this, a shake that did nothing would pass the
            // range checks.
            moved |= !f.px.AsSpan().SequenceEqual(rest.px);
        }
        Assert.True(moved, "the picture never moved");

        shake.enabled = false;
        var after = RenderFrame();
        // Position and picture must both match exactly, so even a tiny leftover offset fails.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), camGo.transform.localPosition);
        Assert.True(after.px.AsSpan().SequenceEqual(rest.px), "the picture at rest differs from the one before the shake");
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
