/*
 * Draws the surface components in a real window and compares single pixels with colours worked out
 * from speed, time and geometry. The textures are made so that a pixel tells where it was sampled:
 * a ramp whose red is its u, a sheet with one colour per cell, a cube map with one colour per
 * face. Each test renders frame by frame at 0.02 s, computes the expected position for that frame,
 * and skips moments where two answers meet. It also reads the offsets and parameters behind the
 * picture, so a failure shows whether the arithmetic or the drawing is off.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

public sealed class SurfacesWindowTests : EffectsWindowTest
{
    public SurfacesWindowTests(EffectsWindowFixture f) : base(f) { }

    /// <summary>
    /// Red rises from 0 to 255 along u, so the red of a pixel gives the u it was sampled at. Green
    /// stays at 128, close to a zero slope when the ramp serves as a normal map, and callers pass
    /// blue 255 for that use. The width must be at least 2, since the step divides by width - 1.
    /// </summary>
    internal static Texture2D RampR(int width, TextureWrap wrap, byte blue = 0)
    {
        var tex = new Texture2D(width, 1) { wrapMode = wrap, filterMode = TextureFilter.Bilinear, name = "ramp" };
        var px = new Color32[width];
        for (int i = 0; i < width; i++) px[i] = new Color32((byte)(i * 255 / (width - 1)), 128, blue, 255);
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>2×2 cells of one texel each: red bottom-left, green bottom-right, blue top-left, white top-right.</summary>
    internal static Texture2D Sheet()
    {
        // Point filtering keeps the four colours pure; blending between cells would make the
        // frames impossible to tell apart.
        var tex = new Texture2D(2, 2) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Repeat, name = "sheet" };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        tex.Apply();
        return tex;
    }

    // frame k of a 2×2 sheet: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right
    internal static readonly Color32[] SheetFrames =
        [new(0, 0, 255, 255), new(255, 255, 255, 255), new(255, 0, 0, 255), new(0, 255, 0, 255)];

    /// <summary>
    /// The camera stands 5 units in front of the quads at z = 0. With the window's 60° view at 4:3
    /// it sees about 7.7 by 5.8 units there, which is where the screen fractions used in the tests
    /// come from.
    /// </summary>
    private static Camera FrontCamera(Color background)
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        return cam;
    }

    private static GameObject Quad(string name, Material m, float size = 4f)
    {
        var go = new GameObject(name);
        go.transform.localScale = new Vector3(size, size, 1);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>
    /// The parent is set without keeping the world position, and the local position after it, so
    /// the given point is relative to the parent.
    /// </summary>
    private static GameObject WaterPlane(string name, Material m, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(1, 1, 10f);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        go.AddComponent<QxWaterEffect>();
        return go;
    }

    /// <summary>
    /// Flooring keeps the result in [0, 1) for negative input too: -0.25 gives 0.75.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    [WindowFact]
    public void Water_offsets_scroll_by_speed_and_time_and_every_surface_below_the_watched_object_gets_them()
    {
        // looking straight down at the centre of a 10 × 10 plane spanning world x, z in [0, 10]
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(5, 10, 5);
        camGo.transform.rotation = Rotations.Euler(90, 0, 0);
        camGo.AddComponent<Camera>().backgroundColor = new Color(0, 0, 1, 1);

        var material = new Material(Shader.Find(SurfaceShaders.WaterName)!);
        material.mainTexture = RampR(256, TextureWrap.Clamp);
        // The normal map repeats because its offset scrolls past the edge, while the colour ramp
        // is clamped so that a displaced u can't jump to the other end.
        material.SetTexture("_NormalTex", RampR(256, TextureWrap.Repeat, blue: 255));
        var root = new GameObject("water");
        var first = WaterPlane("a", material, root.transform, new Vector3(5, 0, 5));
        var second = WaterPlane("b", material, root.transform, new Vector3(40, 0, 5));
        var hidden = WaterPlane("c", material, root.transform, new Vector3(60, 0, 5));
        // An inactive surface must get the parameters too, or it would show stale values when
        // switched on; the check below includes it.
        hidden.SetActive(false);
        var outside = new GameObject("elsewhere");
        var stray = WaterPlane("d", material, outside.transform, new Vector3(80, 0, 5));

        var ctrl = new GameObject("ctrl").AddComponent<WaterCtrl>();
        ctrl.watchGameObject = root;
        ctrl._texScale = new Vector4(0.1f, 0.1f, 0, 0);
        ctrl._normalScale = new Vector4(0.1f, 0.1f, 0, 0);     // period 10 for both maps
        ctrl._texSpeed = new Vector4(50f, 0, 0, 0);            // one world unit per 0.02 s frame
        // Black water and a reflection intensity of 0 leave the colour ramp as the one source of
        // the red that is measured.
        ctrl._waterColor = new Color(0, 0, 0, 1);
        ctrl._texIntensity = 1f;
        ctrl._reflectionIntensity = 0f;
        ctrl._texDisturbIntensity = 0.2f;
        ctrl._reflectionDisturbIntensity = 0f;

        int checkedFrames = 0;
        // Fourteen frames at one unit each pass the period of 10, so the wrap is part of the test:
        // frame 12 expects an offset of 2.
        for (int frame = 1; frame <= 14; frame++)
        {
            var f = RenderFrame();
            float offset = Frac(50f * 0.02f * frame / 10f) * 10f;
            Assert.Equal(offset, ctrl._texOffset.X, 3);
            Assert.True(ctrl._texOffset.X < 10f, "the offset wraps below its period");
            var block = new ParameterBlock();
            foreach (var surface in new[] { first, second, hidden })
            {
                surface.GetComponent<Renderer>()!.GetParameterBlock(block);
                Assert.Equal(ctrl._texOffset, block.GetVector("_texOffset"));
                Assert.Equal(new Vector4(1f, 0f, 0.2f, 0f), block.GetVector("_waterAdjustParams"));
                Assert.Equal(ctrl._texScale, block.GetVector("_texScale"));
            }
            // A surface outside the watched object must stay untouched, although it uses the same
            // material.
            Assert.False(stray.GetComponent<Renderer>()!.HasParameterBlock());

            // the centre samples the first normal map at (5 + offset) × 0.1: its slope moves the colour ramp's u
            float r = Frac((5f + offset) * 0.1f);
            if (r < 0.06f || r > 0.94f) continue; // the map's wrap blends its two ends there
            // The map's red from 0 to 1 stands for a slope from -1 to 1, scaled by the disturbance
            // of 0.2 around the centre's u of 5 × 0.1 = 0.5. In frame 1 the offset is 1, so r =
            // 0.6, u = 0.54 and the red is 138.
            float u = 0.5f + 0.2f * (2f * r - 1f);
            AssertNear(new Color32((byte)MathF.Round(u * 255f), 0, 0, 255), At(f, 0.5f, 0.5f) with { g = 0, b = 0 }, 5, "frame " + frame);
            checkedFrames++;
        }
        // Only offset 5 puts r at the wrap, so 13 of the 14 frames are compared; this guards
        // against a loop that skips nearly all of them.
        Assert.True(checkedFrames >= 10);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void A_probes_cube_map_shows_in_a_reflective_material_and_box_projection_moves_it_with_the_box()
    {
        var faces = new Color[] { new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1), new(0, 1, 1, 1), new(1, 0, 1, 1) };
        var cube = new Cubemap(4) { name = "faces" };
        // One flat colour per face lets a single pixel at the centre name the face that was hit.
        for (int i = 0; i < 6; i++) cube.FillFace(i, faces[i]);

        // the quad faces the camera: the ray at the centre comes straight back (−Z); a long flat box off to one
        // side is reached through its near wall, and seen from the box's centre that point lies along ∓X
        var cases = new (string what, Vector3? boxCentre, int face)[]
        {
            ("no box", null, 5),
            ("box to the right", new Vector3(8, 0, 0), 1),
            ("box to the left", new Vector3(-8, 0, 0), 0),
        };
        foreach (var (what, boxCentre, face) in cases)
        {
            RenderingState.Reset();
            FrontCamera(new Color(0, 0, 0, 1));
            var probeGo = new GameObject("probe");
            probeGo.transform.position = boxCentre ?? Vector3.Zero;
            var probe = probeGo.AddComponent<ReflectionProbe>();
            probe.size = new Vector3(20, 4, 2);
            probe.customBakedTexture = cube;
            var material = new Material(Shader.Find(SurfaceShaders.ReflectiveName)!);
            var quad = Quad("mirror", material);
            // Without this component the material gets no box, and the first case shows the plain
            // reflection along -Z.
            if (boxCentre is not null) quad.AddComponent<ReflectSurface>().reflectionProbeGO = probeGo;
            // ReflectSurface needs a frame to copy the box into the material before the values are
            // read.
            runner.RunFrame();
            if (boxCentre is { } c)
            {
                // The box is 20 × 4 × 2, so its lower corner lies (10, 2, 1) below the centre: for
                // a centre at x = 8 that is (-2, -2, -1).
                Assert.Equal(new Vector4(c.X - 10, -2, -1, 0), material.GetVector("_BBoxMin"));
                Assert.Equal(new Vector4(c, 0), material.GetVector("_EnviCubeMapPos"));
            }
            var f = RenderFrame();
            // With the box at x = 8 the ray leaves through the wall at (0, 0, -1). Seen from the
            // box's centre that is (-8, 0, -1), mostly along -X, hence face 1. The box at -8
            // mirrors this and gives face 0.
            AssertNear(faces[face], At(f, 0.5f, 0.5f), 4, what);
            // Both objects go at once, so the next case finds no second mirror or probe in its
            // scene.
            EngineApi.Object.DestroyImmediate(quad);
            EngineApi.Object.DestroyImmediate(probeGo);
        }
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void Flip_books_show_frame_k_at_its_time_on_their_own_clock_and_on_a_particle_systems()
    {
        FrontCamera(new Color(0, 0, 0, 1));
        var led = Quad("led", new Material(Shader.Find(BuiltinShaders.UnlitName)!) { mainTexture = Sheet() }, 2f);
        led.transform.position = new Vector3(-1.2f, 0, 0);
        var ledAnim = led.AddComponent<LEDAnimation>();
        ledAnim.xCount = 2; ledAnim.yCount = 2; ledAnim.framePerSecond = 10;

        var sign = Quad("sign", new Material(Shader.Find(BuiltinShaders.UnlitName)!) { mainTexture = Sheet() }, 2f);
        sign.transform.position = new Vector3(1.2f, 0, 0);
        var emitter = new GameObject("emitter");
        emitter.transform.SetParent(sign.transform, false);
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.maxParticles = 0;
        // The system loops so that it keeps playing after the sheet's single cycle is over; the
        // held last frame is then the sheet's doing.
        ps.loop = true;
        var sheet = sign.AddComponent<TextureSheetAnimation>();
        sheet.xCount = 2; sheet.yCount = 2; sheet.framePerSecond = 10; sheet.cycles = 1;

        // 0.02 s frames: the own clock is at 0.02 × n after frame n; frame k from 0.1 k to 0.1 (k + 1)
        for (int n = 1; n <= 40; n++)
        {
            var f = RenderFrame();
            float clock = 0.02f * n;
            // Near a change of frame, rounding decides which cell is shown, so those steps are
            // skipped. The clock moves 0.2 of a sheet frame per step: n = 2 and 3, at 0.4 and 0.6,
            // are compared, while n = 1, 4 and 5 are not.
            if (MathF.Abs(clock * 10f - MathF.Round(clock * 10f)) > 0.3f)
                AssertNear(SheetFrames[(int)(clock * 10f) % 4], At(f, 0.32f, 0.5f), 2, "own clock at " + clock);
            // the particle system's playback time, as it was when the sheet read it (this frame or the one before)
            float t = ps.time;
            // The sheet may have read the time before or after the system advanced, so a step
            // counts only if both times fall in the same frame.
            int before = (int)MathF.Floor(MathF.Max(0, t - 0.02f) * 10f), now = (int)MathF.Floor(t * 10f);
            if (before == now && ps.isPlaying)
            {
                int k = now >= 4 ? 3 : now;   // one cycle, then the last frame stays
                AssertNear(SheetFrames[k], At(f, 0.68f, 0.5f), 2, "playback time " + t);
            }
        }
        // The cycle of four frames ends at 0.4 s, so a time above 0.6 s proves that the held frame
        // was tested as well.
        Assert.True(ps.time > 0.6f);
        AssertNear(SheetFrames[3], At(RenderFrame(), 0.68f, 0.5f), 2, "after the cycle");

        ps.Stop();
        // The sheet needs a step with the system stopped before it plays again; after that it
        // starts from frame 0.
        runner.RunFrame();
        ps.Play();
        var restarted = RenderFrame();
        AssertNear(SheetFrames[0], At(restarted, 0.68f, 0.5f), 2, "after the system played again");
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void A_scrolling_texture_moves_by_velocity_times_time_on_every_user_of_its_material()
    {
        FrontCamera(new Color(0, 0, 0, 1));
        // Both quads share this material on purpose: the component sits on the belt alone, yet the
        // other quad has to move with it.
        var material = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { mainTexture = RampR(256, TextureWrap.Repeat) };
        var belt = Quad("belt", material, 2f);
        belt.transform.position = new Vector3(-1.2f, 0, 0);
        var other = Quad("other", material, 2f);
        other.transform.position = new Vector3(1.2f, 0, 0);
        var scroll = belt.AddComponent<UVScrollAnimation>();
        scroll.enableScrolling = true;
        scroll.scrollVelocity = new Vector2(0.25f, 0);

        // each quad's centre is at 0.344 and 0.656 of the screen's width (x = ∓1.2 at 5 units, 60° high, 4:3)
        for (int n = 1; n <= 30; n++)
        {
            var f = RenderFrame();
            float offset = Frac(0.25f * 0.02f * n);
            Assert.Equal(offset, material.mainTextureOffset.X, 4);
            // The centre of a quad is at u = 0.5, to which the offset is added: after 30 frames
            // that is 0.15, so u = 0.65 and the red is 166.
            float u = Frac(0.5f + offset);
            if (u > 0.95f) continue;
            var want = new Color32((byte)MathF.Round(u * 255f), 0, 0, 255);
            AssertNear(want, At(f, 0.344f, 0.5f) with { g = 0, b = 0 }, 4, "the belt after " + n + " frames");
            AssertNear(want, At(f, 0.656f, 0.5f) with { g = 0, b = 0 }, 4, "the other user after " + n + " frames");
        }
        runner.RunFrames(170);   // 4 s in all: one whole turn
        // Summed float steps may end just below 1 or just past 0, and both mean one whole turn, so
        // either end is accepted.
        Assert.True(material.mainTextureOffset.X < 1e-3f || material.mainTextureOffset.X > 1f - 1e-3f, "offset after 4 s: " + material.mainTextureOffset.X);
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
