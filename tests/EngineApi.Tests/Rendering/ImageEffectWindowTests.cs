/*
 * Draws small scenes in a real window and reads pixels back to check colour curves, bloom with
 * lens flare, and a stencil operation taken from a material value. The first two tests put an
 * effect component on a camera, change its fields between RenderFrame calls and compare the
 * pictures, so later assertions build on settings left by earlier steps. The stencil test renders
 * into a texture of its own with two shaders: one writes marks, the other paints where the marks
 * are.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>The engine's standard full-screen effects and the stencil op a material value chooses, on a window.</summary>
public sealed class ImageEffectWindowTests : WindowRenderTest
{
    public ImageEffectWindowTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void Colour_curves_map_each_channel_then_saturation_mixes_with_grey()
    {
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), new Color(0.2f, 0.4f, 0.6f, 1));
        var fx = cam.gameObject.AddComponent<ColorCurvesEffect>();
        // Nothing is in the scene, so the centre pixel is the clear colour after the effect: 0.2,
        // 0.4 and 0.6 of 255 are 51, 102 and 153.
        Pixels.AssertNear(new Color32(51, 102, 153, 255), RenderFrame().AtFraction(0.5f, 0.5f), 3, "identity curves");
        // The line runs from (0, 1) to (1, 0), so red 0.2 becomes 0.8, which is 204, while green
        // and blue keep their values.
        fx.redChannel = AnimationCurve.Linear(0, 1, 1, 0);
        Pixels.AssertNear(new Color32(204, 102, 153, 255), RenderFrame().AtFraction(0.5f, 0.5f), 3, "red inverted");
        fx.redChannel.AddKey(0.5f, 0.5f);            // a key changed in place: baked again
        fx.redChannel.RemoveKey(1);
        fx.saturation = 0;
        var grey = RenderFrame().AtFraction(0.5f, 0.5f);
        // Compares the channels with each other instead of with one expected grey, so the check
        // does not depend on how the effect weighs them.
        Assert.True(Math.Abs(grey.r - grey.g) <= 2 && Math.Abs(grey.g - grey.b) <= 2, "grey " + grey);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// A plain unweighted sum from 0 to 765, enough to compare brightness within one picture or
    /// between two.
    /// </summary>
    private static int Lum(Color32 c) => c.r + c.g + c.b;

    [WindowFact]
    public void Bloom_spills_light_round_a_bright_spot_and_the_flare_draws_it_out_sideways()
    {
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var white = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = Color.white };
        HeadlessRenderTest.MakeRenderer("spot", Primitives.Quad(), white, Vector3.Zero).transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var sharp = RenderFrame();
        var fx = cam.gameObject.AddComponent<BloomGlareEffect>();
        fx.bloomThreshold = 0.3f; fx.bloomIntensity = 1.5f;
        var bloomed = RenderFrame();
        // Walks right from the centre of the picture without effects until the white spot ends;
        // edge is then the first offset whose sum is 600 or less.
        int cx = sharp.width / 2, cy = sharp.height / 2, edge = 0;
        while (Lum(sharp[cx + edge, cy]) > 600) edge++;
        // Three pixels past the edge the plain picture is dark, so light found there in the next
        // picture must come from the bloom.
        Assert.True(Lum(sharp[cx + edge + 3, cy]) < 10);
        Assert.True(Lum(bloomed[cx + edge + 3, cy]) > 60, "halo " + bloomed[cx + edge + 3, cy]);

        // Bloom goes to zero so that the halo cannot be mistaken for the streak.
        fx.bloomIntensity = 0; fx.lensflareIntensity = 3; fx.lensflareThreshold = 0.3f; fx.flareRotation = 0; fx.flareStretchWidth = 4;
        var flare = RenderFrame();
        // The spot is scaled equally in x and y, so the same distance across and up lies equally
        // far from its edge and the comparison shows direction alone.
        int d = edge + 24;
        Assert.True(Lum(flare[cx + d, cy]) > Lum(flare[cx, cy + d]) + 30, "streak across " + flare[cx + d, cy] + " vs up " + flare[cx, cy + d]);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The pass operation is read from _Op on the material; the default 0 leaves the stencil as it
    /// was. The grey 0.2 comes out as 51.
    /// </summary>
    private const string MarkShader = """
        @shader Test/MarkByValue
        @default _Op 0
        @pass Mark
        @cull off
        @stencil ref=1 compare=Always pass=[_Op]
        @vertex
        uniform mat4 u_mvp; in vec3 a_position;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(0.2, 0.2, 0.2, 1.0); }
        """;

    /// <summary>
    /// Ignores matrices and depth, and paints yellow where the stencil already holds 1.
    /// </summary>
    private const string FillShader = """
        @shader Test/FillMarked
        @pass Fill
        @depth test=off write=off
        @cull off
        @stencil ref=1 compare=Equal pass=Keep
        @vertex
        in vec3 a_position;
        void main() { gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0, 1.0, 0.0, 1.0); }
        """;

    [WindowFact]
    public void A_stencil_op_named_by_a_material_value_switches_per_material()
    {
        // Load also makes the shader available to the Shader.Find calls below, so it has to come
        // first.
        Assert.Equal(ShaderProperty.ToId("_Op"), Shader.Load(MarkShader, "mark test").passes[0].state.stencilPassProperty);
        var fill = new Material(Shader.Load(FillShader, "fill test"));
        var rt = new RenderTexture(64, 64, 24, stencil: true);
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -2), Color.black);
        cam.targetTexture = rt;
        var marking = new Material(Shader.Find("Test/MarkByValue")!);
        marking.SetInt("_Op", (int)StencilOp.Replace);
        var keeping = new Material(Shader.Find("Test/MarkByValue")!);
        HeadlessRenderTest.MakeRenderer("marks", Primitives.Quad(), marking, new Vector3(-0.5f, 0, 0)).transform.localScale = new Vector3(0.8f, 0.8f, 1);
        HeadlessRenderTest.MakeRenderer("keeps", Primitives.Quad(), keeping, new Vector3(0.5f, 0, 0)).transform.localScale = new Vector3(0.8f, 0.8f, 1);
        // Runs once this camera has drawn, while its target still holds the stencil marks. The
        // source is null because the fill shader samples no texture.
        Camera.onPostRender += c => { if (c == cam) RenderOps.Blit(null, rt, fill, 0); };
        runner.RunFrame();
        var px = new Pixels(rt.ReadPixels(), 64, 64);
        var left = cam.WorldToScreenPoint(new Vector3(-0.5f, 0, 0));
        var right = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 0));
        Pixels.AssertNear(new Color32(255, 255, 0, 255), px[(int)left.X, (int)left.Y], where: "the material with _Op = Replace marked");
        Pixels.AssertNear(new Color32(51, 51, 51, 255), px[(int)right.X, (int)right.Y], where: "the material left at Keep did not");
    }
}
