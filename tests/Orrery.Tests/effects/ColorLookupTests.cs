/*
 * Checks the colour lookup effect on a recording device: the direct strip path, the converted 3D
 * table path, and the outcome when the table, the shader or 3D texture support is missing.
 * Effect() builds a camera carrying the component, a test configures it and runs a frame, and
 * LastBlit() shows which material made the final copy. After ForceUseLut2D changes,
 * tryCheckResources(false, true) has to run before the other path is taken. The table cache and
 * the graphics capabilities are static, so the constructor and Dispose restore them around each
 * test.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

/// <summary>The lookup effect's paths, its table conversion and cache, on the recording device.</summary>
public class ColorLookupTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log;

    public ColorLookupTests()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.02f, 320, 240);
        ForwardRenderer.Install();
        _log = Log.Capture();
        // The cache is static and looked up by texture name, so a table left by another test could
        // answer for a strip of the same name.
        QxColorCorrectionLookup.converted3DLuts.Clear();
    }

    public void Dispose()
    {
        // One test turns this static flag off; left off, it would hold later tests to the strip
        // path.
        GraphicsCaps.supports3DTextures = true;
        QxColorCorrectionLookup.converted3DLuts.Clear();
        _log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    private static QxColorCorrectionLookup Effect(string camName = "cam")
    {
        var go = new GameObject(camName);
        go.AddComponent<Camera>();
        return go.AddComponent<QxColorCorrectionLookup>();
    }

    /// <summary>
    /// Takes the last blit because a frame may record earlier ones; it throws when nothing was
    /// blitted.
    /// </summary>
    private DrawCommand LastBlit() => _runner.device.draws.Last(d => d.kind == DrawKind.Blit);

    [Fact]
    public void By_default_the_strip_is_sampled_directly_with_the_packed_size_values()
    {
        var fx = Effect();
        Assert.Equal("Neutral3D16b", fx.refTexture!.name);
        Assert.Equal((256, 16), (fx.refTexture.width, fx.refTexture.height));
        _runner.RunFrame();
        var blit = LastBlit();
        var m = (Material)blit.material!;
        Assert.Equal(LookupShaders.Lut2DName, m.shader!.name);
        Assert.Equal(15f, m.GetFloat("_LutSizeMinusOne"));
        Assert.Equal(0.0625f, m.GetFloat("_InvLutSize"));
        // For a size of 16, x and y are 15/16, while z and w are half a texel of the 256 × 16
        // strip: 0.5/256 and 0.5/16.
        Assert.Equal(new Vector4(0.9375f, 0.9375f, 1 / 512f, 1 / 32f), fx.longScaleOffset);
        Assert.Same(fx.refTexture, m.GetTexture("_ClutTex"));
        Assert.Equal(TextureWrap.Clamp, fx.refTexture.wrapMode);
        Assert.False(fx.has3DTexture);
        Assert.Empty(QxColorCorrectionLookup.converted3DLuts);
    }

    /// <summary>
    /// A square 16 × 16 texture fails because the root of its width is 4, while 1 × 1 passes
    /// because its root is 1.
    /// </summary>
    [Theory]
    [InlineData(256, 16, true)]
    [InlineData(250, 16, false)]   // floor(√250) = 15
    [InlineData(1024, 32, true)]
    [InlineData(16, 16, false)]
    [InlineData(1, 1, true)]
    public void ValidDimensions_wants_the_height_to_be_the_floor_of_the_root_of_the_width(int w, int h, bool valid)
    {
        Assert.Equal(valid, Effect().ValidDimensions(new Texture2D(w, h)));
    }

    [Fact]
    public void Convert_reorders_slices_and_flips_rows_and_two_cameras_share_one_table()
    {
        var strip = QxColorCorrectionLookup.MakeNeutral(4);
        strip.name = "shared";
        var a = Effect("a");
        var b = Effect("b");
        // The strip is named before this loop because the name is the cache key: the second effect
        // finds the table the first one stored.
        foreach (var fx in new[] { a, b }) { fx.refTexture = strip; fx.ForceUseLut2D = false; Assert.True(fx.tryCheckResources(false, true)); }
        Assert.True(a.has3DTexture && b.has3DTexture);
        Assert.Same(a.converted3DLut, b.converted3DLut);
        Assert.Same(a.converted3DLut, QxColorCorrectionLookup.GetLutFromCache("shared"));
        var d = a.converted3DLut!.GetPixels();
        for (int k = 0; k < 4; k++)          // an identity strip converts to an identity table
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                {
                    // Red runs fastest, then green, then blue, at 255 / 3 = 85 per step: i = 1, j
                    // = 2, k = 3 reads index 57 and expects (85, 170, 255).
                    Color32 c = d[i + j * 4 + k * 16];
                    Assert.Equal((i * 85, j * 85, k * 85), (c.r, c.g, c.b));
                }
        _runner.RunFrame();
        var m = (Material)LastBlit().material!;
        Assert.Equal(LookupShaders.Lut3DName, m.shader!.name);
        // For a size of 4 the scale is 3/4 and the offset 1/8, which maps 0 to 1 onto the centres
        // of the first and last texels.
        Assert.Equal(0.75f, m.GetFloat("_Scale"));
        Assert.Equal(0.125f, m.GetFloat("_Offset"));
        Assert.Empty(_log.Messages(LogChannel.Warning));
    }

    [Fact]
    public void The_path_changes_only_when_the_shader_is_chosen_again()
    {
        var fx = Effect();
        fx.ForceUseLut2D = false;
        // CheckResources succeeds here without acting on the changed flag, so the strip shader
        // stays in place.
        Assert.True(fx.CheckResources());
        Assert.False(fx.usingLut3D);
        Assert.Equal(LookupShaders.Lut2DName, fx.shader!.name);
        fx.tryCheckResources(false, true);
        Assert.True(fx.usingLut3D);
        Assert.Equal(LookupShaders.Lut3DName, fx.material!.shader!.name);
    }

    [Fact]
    public void Without_3D_textures_the_strip_path_is_kept()
    {
        GraphicsCaps.supports3DTextures = false;
        var fx = Effect();
        fx.ForceUseLut2D = false;
        fx.tryCheckResources(false, true);
        Assert.False(fx.usingLut3D);
        Assert.False(fx.has3DTexture);
        _runner.RunFrame();
        Assert.Equal(LookupShaders.Lut2DName, ((Material)LastBlit().material!).shader!.name);
    }

    [Fact]
    public void Bad_tables_are_reported_and_the_image_passes_through_unchanged()
    {
        var fx = Effect();
        fx.ForceUseLut2D = false;
        fx.refTexture = new Texture2D(250, 16) { name = "odd" };
        fx.tryCheckResources(false, true);
        Assert.Contains("The given 2D texture odd cannot be used as a 3D LUT.", _log.Messages(LogChannel.Warning));
        Assert.False(fx.has3DTexture);
        Assert.Null(QxColorCorrectionLookup.GetLutFromCache("odd"));
        // A null table is reported as an error, where the badly sized one above gave a warning.
        fx.Convert(null);
        Assert.Contains("Couldn't color correct with 3D LUT texture. Image Effect will be disabled.", _log.Messages(LogChannel.Error));
        _runner.RunFrame();
        Assert.Equal(BuiltinShaders.CopyName, ((Material)LastBlit().material!).shader!.name);
    }

    [Fact]
    public void A_missing_shader_switches_the_effect_off_and_disabling_drops_the_material()
    {
        var fx = Effect();
        fx.CheckResources();
        var made = fx.material!;
        fx.enabled = false;
        Assert.Null(fx.material);
        Assert.True(made.isDestroyed);
        fx.enabled = true;
        fx.shader = null;
        // The check returns true although it has just disabled the component, so the failure shows
        // in enabled and in the log.
        Assert.True(fx.CheckResources());
        Assert.False(fx.enabled);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.StartsWith("Missing shader in cam"));
    }
}
