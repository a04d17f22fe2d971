/*
 * Checks the surface components without a window, by stepping a headless runner at 0.02 s a frame
 * and comparing offsets, materials and log messages with values worked out by hand. The tests
 * cover the wrapping of water offsets, the order of flip-book frames, components whose partners
 * are missing, the cube-map loader, and the names that content can refer to. Log capture and frame
 * loop are static state, set up in the constructor and released in Dispose, so the tests depend on
 * that pairing.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Content;

namespace Orrery.Tests.effects;

/// <summary>The surface components' arithmetic and their missing-part cases, headless.</summary>
public class SurfacesTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log = Log.Capture();

    public SurfacesTests()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(fixedFrameTime: 0.02f);
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.0001f)]          // a zero scale is raised to 0.0001: period 10000, 9999.5 + 1 wraps to 0.5
    [InlineData(0.5f, 0.1f, 0f, 0.5f)]           // 0.1 per frame × 20 frames = 2 = the period: back to 0
    [InlineData(0.5f, -0.05f, 1f, 0.5f)]         // backwards: −1 wraps to 1 (period 2), kept inside [0, 2)
    public void Water_offsets_wrap_at_one_over_the_normal_scale(float scale, float perFrame, float expected, float storedScale)
    {
        var ctrl = new GameObject("ctrl").AddComponent<WaterCtrl>();
        ctrl.watchGameObject = new GameObject("water");
        ctrl._normalScale = new Vector4(scale, scale, 0, 0);
        // The speed is per second, so the wanted step is divided by the frame time: 0.1 per frame
        // becomes 5 per second.
        ctrl._texSpeed = new Vector4(perFrame / 0.02f, 0, 0, 0);
        // The period of 10000 is too long to cross from zero, so this case starts half a unit
        // below it and needs a single frame.
        if (scale == 0f) ctrl._texOffset = new Vector4(9999.5f, 0, 0, 0);
        _runner.RunFrames(scale == 0f ? 1 : 20);
        // The controller writes the raised scale back into its field, so a scale of 0 is read here
        // as 0.0001.
        Assert.Equal(storedScale, ctrl._normalScale.X);
        Assert.InRange(ctrl._texOffset.X, 0f, 1f / storedScale);
        Assert.Equal(expected, ctrl._texOffset.X, 2);
        Assert.Equal(new Vector4(0.5f, 0.6f, 0.1f, 0.1f), ctrl._waterAdjustParams);
        // The defaults reach the shared block even though the watched object has no water surface
        // below it.
        Assert.Equal(new Vector4(0.5f, 0.6f, 0.1f, 0.1f), WaterCtrl.PbBlock.GetVector("_waterAdjustParams"));
    }

    [Fact]
    public void Water_watched_after_start_or_gone_steps_without_surfaces_and_one_block_serves_every_controller()
    {
        var late = new GameObject("late").AddComponent<WaterCtrl>();
        var other = new GameObject("other").AddComponent<WaterCtrl>();
        // This frame lets both controllers start with nothing to watch; the object assigned next
        // therefore arrives late.
        _runner.RunFrame();
        late.watchGameObject = new GameObject("water");
        _runner.RunFrames(3);
        Assert.Null(late.allWaterSurfaces);
        // The offset advances once something is watched, with or without surfaces to receive it.
        Assert.NotEqual(Vector4.Zero, late._texOffset);
        Assert.Equal(Vector4.Zero, other._texOffset);                  // nothing watched: nothing runs
        // Two reads must give one object; a property that built a new block on each read would
        // fail here.
        Assert.Same(WaterCtrl.PbBlock, WaterCtrl.PbBlock);
        late.DoRefresh();
        EngineApi.Object.DestroyImmediate(late.gameObject);
        // The C# reference outlives the destroyed controller, so it can still be asked whether it
        // let go of the watched object.
        Assert.Null(late.watchGameObject);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_led_sign_places_its_frames_left_to_right_then_down()
    {
        var go = new GameObject("led");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        var m = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        var led = go.AddComponent<LEDAnimation>();
        led.xCount = 2; led.yCount = 2; led.framePerSecond = 10;
        var seen = new List<Vector2>();
        // Twenty frames are 0.4 s. At 10 sheet frames per second each offset holds for about five
        // steps, and the last step reaches the fifth entry, where the sheet starts over.
        for (int i = 0; i < 20; i++)
        {
            _runner.RunFrame();
            var offset = led.material!.mainTextureOffset;
            if (seen.Count == 0 || seen[^1] != offset) seen.Add(offset);
        }
        // Texture v counts from the bottom, so the top row of a 2 × 2 sheet has offset 0.5 and the
        // bottom row 0.
        Assert.Equal([new(0, 0.5f), new(0.5f, 0.5f), new(0, 0), new(0.5f, 0)], seen.Take(4));
        Assert.Equal(new Vector2(0, 0.5f), seen[4]);                // it loops
        Assert.Equal(new Vector2(0.5f, 0.5f), led.material!.mainTextureScale); // set once the material is known
        // in the editor a copy, so authoring leaves the asset alone; on devices the shared material
        Assert.Equal(!Application.isEditor, ReferenceEquals(m, led.material));
    }

    [Fact]
    public void A_particle_driven_sheet_holds_its_last_frame_after_its_cycles_until_the_system_plays_again()
    {
        var go = new GameObject("sign");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        var shared = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = 0;
        var sheet = go.AddComponent<TextureSheetAnimation>();
        sheet.xCount = 4; sheet.yCount = 4; sheet.framePerSecond = 30; sheet.cycles = 1;
        _runner.RunFrames(40);                                     // 0.8 s: past 16 frames at 30 per second
        // The material is read again after the frames because the sheet has replaced the
        // renderer's material by then.
        var own = r.sharedMaterial!;
        Assert.NotSame(shared, own);                               // a copy: the change is private to this renderer
        Assert.Equal(new Vector2(0.25f, 0.25f), own.mainTextureScale);
        // Frame 15 of a 4 × 4 sheet is column 3, row 3 from the top: u = 3 × 0.25 = 0.75 and v = 1
        // - 4 × 0.25 = 0.
        Assert.Equal(new Vector2(0.75f, 0f), own.mainTextureOffset);   // frame 15, bottom-right
        Assert.Equal(new Vector2(1, 1), shared.mainTextureScale);
        // A frame runs between Stop and Play so that the sheet gets a step in which the system is
        // stopped, and can tell the new run from the old one.
        ps.Stop(); _runner.RunFrame(); ps.Play(); _runner.RunFrame();
        Assert.Equal(new Vector2(0f, 0.75f), own.mainTextureOffset);   // frame 0 again
    }

    [Fact]
    public void Missing_renderers_probes_and_systems_make_each_step_do_nothing()
    {
        // One object carries all five components but no renderer, probe or particle system, so
        // each step meets a missing part.
        var bare = new GameObject("bare");
        bare.AddComponent<UVScrollAnimation>().enableScrolling = true;
        bare.AddComponent<TextureSheetAnimation>().xCount = 2;
        bare.AddComponent<LEDAnimation>();
        var surface = bare.AddComponent<ReflectSurface>();
        surface.reflectionProbeGO = new GameObject("no probe");
        var loader = bare.AddComponent<QxWaterCubemapLoader>();
        _runner.RunFrames(3);
        // With no probe beside it the loader has to return silently; the next test gives it a
        // probe, and there the failure is logged as an error.
        loader.tryLoadCubemap();
        loader.tryUnloadCubemap();
        Assert.Null(surface.rp);
        Assert.Empty(_log.Messages(LogChannel.Error));
        Assert.Empty(_log.Messages(LogChannel.Exception));
    }

    [Fact]
    public void The_cubemap_loader_reports_missing_tables_and_a_loaded_cube_is_destroyed_on_unload()
    {
        // The tables are static: any left by another test could let the load succeed. They are
        // reset again at the end for the tests that follow.
        BundleConfig.Reset();
        var go = new GameObject("probe");
        var probe = go.AddComponent<ReflectionProbe>();
        var loader = go.AddComponent<QxWaterCubemapLoader>();
        loader.texPath = "assets/env/sky.cubemap.yaml";
        loader.tryLoadCubemap();        // this process has no content tables
        Assert.Null(probe.customBakedTexture);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.StartsWith("tryLoadCubemap failed! assets/env/sky.cubemap.yaml", StringComparison.Ordinal));
        // The load can't succeed here, so a cube is put in by hand to stand for a loaded one.
        var cube = new Cubemap(1);
        probe.customBakedTexture = cube;
        loader.tryUnloadCubemap();
        Assert.Null(probe.customBakedTexture);
        // The probe lets go of the cube at once, but the cube counts as destroyed only after a
        // frame has run.
        _runner.RunFrame();
        Assert.True(cube.isDestroyed);
        BundleConfig.Reset();
    }

    [Fact]
    public void Content_carries_the_surface_and_camera_components_by_type_name()
    {
        foreach (var name in new[] { "WaterCtrl", "QxWaterEffect", "QxWaterCubemapLoader", "ReflectSurface", "UVScrollAnimation",
                     "TextureSheetAnimation", "LEDAnimation", "IgnoreFarClip", "ShakeCam", "CameraMan", "QxSyncCamera",
                     "DialogCameraEditor", "SoliloquyCameraEdit", "CameraMount", "PreviewBehaviour" })
            Assert.NotNull(ContentSchema.FindComponent(name));
        var water = ContentSchema.FindComponent("WaterCtrl")!;
        Assert.NotNull(water.Find("watchGameObject"));
        Assert.NotNull(water.Find("_texSpeed"));
        // The surface list is found at run time, so content must not be able to set it.
        Assert.Null(water.Find("allWaterSurfaces"));
        Assert.NotNull(ContentSchema.FindComponent("ShakeCam")!.Find("type"));
    }
}
