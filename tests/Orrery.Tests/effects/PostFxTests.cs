/*
 * Checks the camera effects on a headless device that records draws: who may switch the bloom on,
 * what the controllers write into the effects, which textures and helper objects the bloom owns,
 * and which blits a frame issues. Tests add components to a camera from Cam, run frames on the
 * shared runner and then read either the components or the recorded draws. Expected texture sizes
 * follow from the 320 × 240 screen set in the constructor. Static frame and rendering state is
 * reset before and after each test.
 */
using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.effects;

/// <summary>The camera effects and their controllers on the recording device.</summary>
public class PostFxTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log;

    public PostFxTests()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.02f, 320, 240);
        ForwardRenderer.Install();
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    private static Camera Cam(string name = "cam")
    {
        var go = new GameObject(name);
        return go.AddComponent<Camera>();
    }

    private static Material Glow() => new(Shader.Find(PostFxContent.GlowName)!) { name = "glow" };

    /// <summary>
    /// The material sits in slots 0 and 2 with another one between them, so a single renderer uses
    /// it twice. The bloom test counts on this when it expects two source entries.
    /// </summary>
    private static GameObject Surface(Material m)
    {
        var go = new GameObject("surface");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Create(PrimitiveShape.Quad);
        go.AddComponent<MeshRenderer>().sharedMaterials = [m, new Material(Shader.Find(BuiltinShaders.UnlitName)!), m];
        return go;
    }

    /// <summary>
    /// The force flag outranks SetEnabled, the enabled property and the controller. While it is
    /// set, DoRefresh neither enables the bloom nor writes its values, so the defaults 0.25, 0.75
    /// and 1 remain. Clearing the flag changes nothing by itself; the next refresh enables the
    /// bloom and copies 0.9, 3 and 7.
    /// </summary>
    [Fact]
    public void Force_disable_wins_over_enable_and_over_the_controller()
    {
        var cam = Cam();
        var bloom = cam.gameObject.AddComponent<QxBloomSelectiveStencil>();
        var ctrl = new GameObject("ctrl").AddComponent<PostProcessCtrl>();
        ctrl.watchCam = cam;
        bloom.SetForceDisable(true);
        Assert.False(bloom.enabled);
        bloom.SetEnabled(true);
        Assert.False(bloom.IsEnabled());
        bloom.enabled = true;                       // switched on behind its back: still not "enabled"
        Assert.False(bloom.IsEnabled());
        bloom.enabled = false;
        ctrl.boBloomOptEnable = true; ctrl.boThreshold = 0.9f; ctrl.boIntensity = 3; ctrl.boBlurSize = 7;
        ctrl.DoRefresh();
        Assert.False(bloom.enabled);
        Assert.Equal((0.25f, 0.75f, 1.0f), (bloom.threshold, bloom.intensity, bloom.blurSize));
        bloom.SetForceDisable(false);
        Assert.False(bloom.enabled);                // clearing it does not switch the bloom back on
        ctrl.DoRefresh();
        Assert.True(bloom.IsEnabled());
        Assert.Equal((0.9f, 3f, 7f), (bloom.threshold, bloom.intensity, bloom.blurSize));
    }

    /// <summary>
    /// A refresh without a camera, or with effects missing from it, must pass quietly. The
    /// saturation of 0.3 is held back while colour correction is off, so the effect keeps 1, and
    /// arrives with the first refresh after the flag is set.
    /// </summary>
    [Fact]
    public void Controller_skips_missing_effects_and_writes_only_while_on()
    {
        var cam = Cam();
        var curves = cam.gameObject.AddComponent<ColorCurvesEffect>();
        var ctrl = new GameObject("ctrl").AddComponent<PostProcessCtrl>();
        Assert.Equal(new Color(49f, 49f, 165f, 191f), ctrl.bgTintColor);
        ctrl.DoRefresh();                           // no camera: nothing
        ctrl.watchCam = cam;
        ctrl.ccSaturation = 0.3f;
        ctrl.DoRefresh();                           // curves off, no bloom, no glare: no error
        Assert.False(curves.enabled);
        Assert.Equal(1f, curves.saturation);
        ctrl.ccColorCorrectionEnable = true;
        ctrl.DoRefresh();
        Assert.True(curves.enabled);
        Assert.Equal(0.3f, curves.saturation);
        // Since the curve object is shared, a later change to it through the controller is seen by
        // the effect too.
        Assert.Same(ctrl.ccRedChannel, curves.redChannel);   // shared, not copied
        var glare = cam.gameObject.AddComponent<BloomGlareEffect>();
        ctrl.bgBloomAndGlareEnable = true; ctrl.bgIntensity = 2.5f; ctrl.bgTintColor = Color.red; ctrl.bgLensFlareRotation = 0.4f;
        ctrl.DoRefresh();
        Assert.Equal((2.5f, Color.red, 0.4f), (glare.bloomIntensity, glare.flareColorA, glare.flareRotation));
        Assert.Empty(_log.Messages(LogChannel.Error));

        var ctrl2 = cam.gameObject.AddComponent<PostProcessCtrl2>();
        ctrl2.ccSaturation = 0.1f; ctrl2.ccColorCorrectionEnable = false;
        _runner.RunFrame();
        // Nobody assigned this camera: the second controller picked up the one on its own object
        // by the end of the frame.
        Assert.Same(cam, ctrl2.watchCam);
        ctrl2.DoRefresh();
        // The second controller's own colour correction flag is off, yet its refresh leaves the
        // curves effect enabled.
        Assert.True(curves.enabled);
        Assert.Equal((2, "day"), (ctrl2.bgBlurIterations, ctrl2.time));
    }

    /// <summary>
    /// Follows the bloom from creation to destruction. The glowing surface must exist first,
    /// because the materials are gathered as the component is added, before a frame has run. While
    /// on, the bloom takes over the camera's culling mask and sets _SPassOp to 2 on the glow
    /// material; turning it off gives the mask back, and destroying it returns _SPassOp to 0.
    /// </summary>
    [Fact]
    public void Bloom_gathers_glow_materials_and_owns_its_partners()
    {
        var glow = Glow();
        Surface(glow);
        var cam = Cam();
        cam.gameObject.AddComponent<GhostCamera>();
        var bloom = cam.gameObject.AddComponent<QxBloomSelectiveStencil>();
        Assert.Equal(2, bloom.bloomSrcMaterials!.Length);    // once per use
        Assert.Equal(2, glow.GetInt("_SPassOp"));
        var tex = cam.transform.Find("BloomTextures")!.GetComponent<QxBloomTextures>()!;
        var recv = cam.transform.Find("SceneReceiver")!.GetComponent<Camera>()!;
        // The camera's own mask is 0 while the bloom is on, and the receiver child, with depth -2
        // and a transparent black background, has the scene texture as its target.
        Assert.Equal((-2f, new Color(0, 0, 0, 0), 0), (recv.depth, recv.backgroundColor, cam.cullingMask));
        Assert.Equal((320, 240, 24, true), (tex.sceneResult!.width, tex.sceneResult.height, tex.sceneResult.depthBits, tex.sceneResult.hasStencil));
        Assert.Equal(0, tex.bloomResult!.depthBits);
        // Creating the textures twice is refused with an exception, whereas CheckTextures may be
        // called at will and returns false while the screen size is unchanged.
        var ex = Assert.Throws<InvalidOperationException>(tex.InitTextures);
        Assert.Equal("QxBloomTextures: textures already inited!", ex.Message);
        Assert.False(tex.CheckTextures());

        // the screen grows: new targets of the new size on the next frame, the receiver re-targeted
        var old = tex.sceneResult;
        Screen.SetSize(400, 300);
        _runner.RunFrame();
        Assert.NotSame(old, tex.sceneResult);
        Assert.Equal((400, 300), (tex.sceneResult!.width, tex.sceneResult.height));
        // The receiver and the bloom both hold references to the scene texture, so both must be
        // switched to the new one when the old one is destroyed.
        Assert.Same(tex.sceneResult, recv.targetTexture);
        Assert.Same(tex.sceneResult, bloom.sceneResult);
        Assert.True(old.isDestroyed);

        // Disabling drops the texture reference and deactivates the receiver, which stays in the
        // hierarchy until the component itself is destroyed.
        bloom.SetEnabled(false);
        Assert.Null(bloom.sceneResult);
        Assert.False(recv.gameObject.activeSelf);
        Assert.NotEqual(0, cam.cullingMask);
        EngineApi.Object.DestroyImmediate(bloom);
        Assert.Null(cam.transform.Find("SceneReceiver"));
        Assert.Equal(0, glow.GetInt("_SPassOp"));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// A frame has four fixed blits, namely scene to bloom texture, clear, shrink and the final one
    /// to the screen, plus two per blur iteration. Two standard iterations thus give 4 + 2 × 2 = 8
    /// blits with passes 2 and 3 repeated; the Sgx type uses passes 4 and 5 instead.
    /// </summary>
    [Theory]
    [InlineData(0, QxBloomSelectiveStencil.BlurType.Standard, new[] { 0, 0, 1, 0 })]
    [InlineData(2, QxBloomSelectiveStencil.BlurType.Standard, new[] { 0, 0, 1, 2, 3, 2, 3, 0 })]
    [InlineData(1, QxBloomSelectiveStencil.BlurType.Sgx, new[] { 0, 0, 1, 4, 5, 0 })]
    public void Bloom_frame_runs_its_passes_and_keeps_no_intermediates(int iterations, QxBloomSelectiveStencil.BlurType type, int[] passes)
    {
        var cam = Cam();
        var bloom = cam.gameObject.AddComponent<QxBloomSelectiveStencil>();
        bloom.blurIterations = iterations;
        bloom.blurType = type;
        _runner.RunFrame();
        _runner.RunFrame();
        var blits = _runner.device.draws.Where(d => d.kind == DrawKind.Blit).ToList();
        Assert.Equal(passes, blits.Select(b => b.pass));
        Assert.Equal((bloom.sceneResult, bloom.bloomResult), (blits[0].payload, blits[0].target));
        Assert.Same(bloom.clearMaterial, blits[1].material);
        Assert.Equal((80, 60), (((RenderTexture)blits[2].target!).width, ((RenderTexture)blits[2].target!).height));   // Low: a quarter
        Assert.Null(blits[^1].target);
        // Skipping the first two blits and leaving out the last selects those that draw into
        // temporary textures. With no iterations that is just the shrink target. They must be gone
        // after the frame, or memory would grow with each one.
        Assert.All(blits.Skip(2).Take(blits.Count - 3), b => Assert.True(((RenderTexture)b.target!).isDestroyed));
        // The x component reflects the last iteration: 0.5 for none or one, 1.5 for two. The last
        // two components are the default threshold and intensity.
        Assert.Equal(new Vector4(0.5f + Math.Max(0, iterations - 1), 0, 0.25f, 0.75f), bloom.bloomMaterial!.GetVector("_Parameter"));
    }

    /// <summary>
    /// Half sizes are used: 320 × 240 gives 160 / 4 = 40 for x, where 4 is the scan line texture's
    /// width, and 160 / 120 for z. In portrait the ratio moves to the last component, 640 / 360,
    /// and z becomes 1, so neither drops below 1.
    /// </summary>
    [Theory]
    [InlineData(320, 240, 160 / 4f, 160f / 120f, 1f)]
    [InlineData(720, 1280, 360 / 4f, 1f, 640f / 360f)]
    public void Ghost_scan_line_scale_follows_the_screen(int w, int h, float x, float z, float ww)
    {
        var ghost = Cam().gameObject.AddComponent<GhostCamera>();
        Assert.Equal(70f, ghost.lineNum);
        Assert.Equal(4, ghost.scanlineTex!.width);
        Assert.NotNull(ghost.lomoMaskTex);
        var v = ghost.ScanLineScale(w, h);
        Assert.Equal(new Vector4(x, 70, z, ww), v);
    }

    /// <summary>
    /// The upper limits are inclusive: a source 320 wide is still processed at full size, and one
    /// more pixel halves it. In the same way 1280 is divided by 4 and 1281 by 8.
    /// </summary>
    [Theory]
    [InlineData(320, 1)]
    [InlineData(321, 2)]
    [InlineData(1280, 4)]
    [InlineData(1281, 8)]
    public void Radial_blur_works_at_a_size_by_source_width(int width, int divisor) => Assert.Equal(divisor, RadialBlur.Divisor(width));

    /// <summary>
    /// Disabling releases the material at once, and it is back after a frame with the effect
    /// enabled, so code holding the old reference must fetch it again.
    /// </summary>
    [Fact]
    public void Radial_blur_makes_a_new_material_after_its_disable_handler()
    {
        var blur = Cam().gameObject.AddComponent<RadialBlur>();
        _runner.RunFrame();
        Assert.NotNull(blur.RadialBlurMaterial);
        blur.enabled = false;
        Assert.Null(blur.RadialBlurMaterial);
        blur.enabled = true;
        _runner.RunFrame();
        Assert.NotNull(blur.RadialBlurMaterial);
        // With zero strength there is nothing to blur, so the effect must still pass the image on,
        // and does so with one plain copy instead of its blur passes.
        blur.SampleStrength = 0;
        _runner.RunFrame();
        var blits = _runner.device.draws.Where(d => d.kind == DrawKind.Blit).ToList();
        Assert.Single(blits);
        Assert.Same(RenderOps.copyMaterial, blits[0].material);
    }
}
