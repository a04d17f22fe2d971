/*
 * Checks directional shadows on one small scene from two sides. ShadowScene builds the floor, two
 * cubes, sun and camera. The headless tests read the draw commands that a frame leaves on the
 * device, while the window test reads the rendered pixels at three floor points. Both change
 * renderer or light settings between frames and run another frame before looking again.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>A floor lit by a slanting sun, a cube that casts and one that does not.</summary>
internal static class ShadowScene
{
    /// <summary>
    /// The sun falls at 45 degrees along +x, so a point at height 1 throws its shadow one unit to
    /// the right. With unit cubes, the caster spans x -2 to -1 and shades the floor from -1 to 0,
    /// with -0.5 in the middle. The other cube would shade 2 to 3, hence 2.5. Moving a cube or the
    /// sun means working these points out again.
    /// </summary>
    public static readonly Vector3 underCaster = new(-0.5f, 0, 0), besideNonCaster = new(2.5f, 0, 0), open = new(-0.5f, 0, -3f);

    public static (Light sun, Camera cam, MeshRenderer caster, MeshRenderer nonCaster) Build()
    {
        SceneLighting.ambientColor = new Color(0.2f, 0.2f, 0.2f, 1);
        var white = new Material(Shader.Find(BuiltinShaders.StandardName)!) { color = Color.white, name = "white" };
        HeadlessRenderTest.MakeRenderer("floor", Primitives.Plane(1, 1), white, Vector3.Zero);
        var caster = HeadlessRenderTest.MakeRenderer("caster", Primitives.Cube(), white, new Vector3(-1.5f, 0.5f, 0));
        var nonCaster = HeadlessRenderTest.MakeRenderer("non-caster", Primitives.Cube(), white, new Vector3(1.5f, 0.5f, 0));
        nonCaster.castShadows = false;
        var sunGo = new GameObject("sun");
        sunGo.transform.forward = Vector3.Normalize(new Vector3(1, -1, 0));
        var sun = sunGo.AddComponent<Light>();
        sun.castShadows = true;
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 8, -6), Color.black);
        cam.transform.LookAt(Vector3.Zero);
        return (sun, cam, caster, nonCaster);
    }
}

public sealed class ShadowPassTests : HeadlessRenderTest
{
    [Fact]
    public void Only_casters_are_drawn_from_the_light_and_only_for_a_light_that_asks()
    {
        var (sun, _, caster, _) = ShadowScene.Build();
        runner.RunFrame();
        var depth = MeshDraws().Where(d => (d.material as Material)?.shader?.name == ShadowShaders.DepthName).ToList();
        // the floor and the caster; the cube that does not cast is left out
        Assert.Equal(2, depth.Count);
        Assert.Contains(depth, d => d.matrix == caster.transform.localToWorldMatrix);
        Assert.True(DirectionalShadows.active);

        // two-sided casters draw both faces (pass 1); a shadows-only renderer casts but no camera draws it
        caster.shadowCastingMode = ShadowCasting.TwoSided;
        var hidden = MakeRenderer("shadows only", Primitives.Cube(), caster.sharedMaterial!, new Vector3(0, 3, 3));
        hidden.shadowCastingMode = ShadowCasting.ShadowsOnly;
        runner.RunFrame();
        depth = MeshDraws().Where(d => (d.material as Material)?.shader?.name == ShadowShaders.DepthName).ToList();
        // Depth draws carry no source renderer, so the caster is found by its matrix. Single also
        // fails if two-sided casting issued two draws instead of one with pass 1.
        Assert.Equal(1, depth.Single(d => d.source is null && d.matrix == caster.transform.localToWorldMatrix).pass);
        Assert.Contains(depth, d => d.matrix == hidden.transform.localToWorldMatrix);
        Assert.DoesNotContain(MeshDraws(), d => d.source == hidden);

        sun.castShadows = false;
        runner.RunFrame();
        // This relies on the draw list holding the last frame's commands, as the earlier frames
        // did contain depth draws.
        Assert.DoesNotContain(MeshDraws(), d => (d.material as Material)?.shader?.name == ShadowShaders.DepthName);
        Assert.False(DirectionalShadows.active);
    }
}

public sealed class ShadowWindowTests : WindowRenderTest
{
    public ShadowWindowTests(WindowFixture f) : base(f) { }

    private static float Brightness(Color32 c) => (c.r + c.g + c.b) / 3f;

    [WindowFact]
    public void A_casting_cube_darkens_the_floor_and_a_non_casting_one_does_not()
    {
        var (sun, cam, _, _) = ShadowScene.Build();
        Vector2 At(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // No y flip is needed, as screen points and Pixels both count rows from the bottom.
        Color32 Px(Pixels p, Vector3 w) { var s = At(w); return p[(int)s.X, (int)s.Y]; }

        var px = RenderFrame();
        float open = Brightness(Px(px, ShadowScene.open)), under = Brightness(Px(px, ShadowScene.underCaster)),
            beside = Brightness(Px(px, ShadowScene.besideNonCaster));
        // Guards the relative checks below, which a black image could otherwise satisfy in part.
        Assert.True(open > 120, "open floor " + open);
        Assert.True(under < open * 0.5f, "under the caster " + under + " against open floor " + open);
        Assert.True(Math.Abs(beside - open) < 10, "beside the non-caster " + beside + " against open floor " + open);

        sun.castShadows = false;
        px = RenderFrame();
        // Compares with the open floor of the first frame, which the sun lit at the same strength.
        Assert.True(Math.Abs(Brightness(Px(px, ShadowScene.underCaster)) - open) < 10, "a light without shadows still darkens the floor");
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
