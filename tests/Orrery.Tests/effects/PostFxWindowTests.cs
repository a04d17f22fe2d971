using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.effects;

/// <summary>The camera effects drawn on a real window: the pixels read back (bottom row first).</summary>
public sealed class PostFxWindowTests : EffectsWindowTest
{
    public PostFxWindowTests(EffectsWindowFixture f) : base(f) { }

    private static Camera MainCamera(Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        return cam;
    }

    private static GameObject Quad(string name, Material m, Vector3 pos, float size)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size, size, 1);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Create(PrimitiveShape.Quad);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    private static int Lum(Color32 c) => c.r + c.g + c.b;

    [WindowFact]
    public void Glow_surface_blooms_only_where_its_stencil_was_written()
    {
        var cam = MainCamera(new Color(0, 0, 0, 1));
        // two surfaces of the same colour side by side: only the left one is a glow material
        var glow = new Material(Shader.Find(PostFxContent.GlowName)!) { name = "glow" };
        glow.SetColor("_Color", new Color(0.9f, 0.9f, 0.9f, 1));
        var plain = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { name = "plain" };
        plain.SetColor("_Color", new Color(0.9f, 0.9f, 0.9f, 1));
        Quad("glowing", glow, new Vector3(-1.5f, 0, 0), 1.2f);
        Quad("plain", plain, new Vector3(1.5f, 0, 0), 1.2f);
        var bloom = cam.gameObject.AddComponent<QxBloomSelectiveStencil>();
        bloom.threshold = 0.1f; bloom.intensity = 1.5f; bloom.blurIterations = 2;
        Assert.Equal(2, glow.GetInt("_SPassOp"));
        Assert.Equal(0, cam.cullingMask);
        Assert.NotNull(bloom.sceneReceiverCam);
        Assert.Same(bloom.sceneResult, bloom.sceneReceiverCam!.targetTexture);
        Assert.True(bloom.sceneResult!.hasStencil);
        RenderFrame();
        var f = RenderFrame();
        int w = f.w, h = f.h;
        // each quad's outer edge, found from the picture
        int y = h / 2;
        int glowCentre = -1, plainCentre = -1;
        for (int x = 0; x < w / 2; x++) if (Lum(f.px[y * w + x]) > 600) { glowCentre = x; break; }
        for (int x = w - 1; x > w / 2; x--) if (Lum(f.px[y * w + x]) > 600) { plainCentre = x; break; }
        Assert.True(glowCentre > 0 && plainCentre > 0, "both quads drawn");
        // just outside each quad's edge: the glow spills light over the black background, the plain quad does not
        int glowOutside = Lum(f.px[y * w + glowCentre - 3]);
        int plainOutside = Lum(f.px[y * w + plainCentre + 3]);
        Assert.True(glowOutside > 40, "glow halo " + glowOutside);
        Assert.True(plainOutside < 10, "no halo around the plain surface " + plainOutside);
        // inside, the glowing surface is brighter than the plain one of the same colour
        Assert.True(Lum(f.px[y * w + glowCentre + 6]) > Lum(f.px[y * w + plainCentre - 6]) + 30,
            "glow " + f.px[y * w + glowCentre + 6] + " plain " + f.px[y * w + plainCentre - 6]);
        var pool = RenderTexture.temporaryCounts;
        Assert.Equal(0, pool.inUse);

        bloom.SetEnabled(false);
        // the glow materials are switched back only while the application runs (not in this bare engine)
        Assert.Equal(OrreryApp.Running ? 0 : 2, glow.GetInt("_SPassOp"));
        Assert.NotEqual(0, cam.cullingMask);
        var off = RenderFrame();
        Assert.True(Lum(off.px[y * w + glowCentre - 3]) < 10, "no halo once the bloom is off");
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void Ghost_effect_draws_lineNum_scan_lines()
    {
        var cam = MainCamera(new Color(1, 1, 1, 1));
        var ghost = cam.gameObject.AddComponent<GhostCamera>();
        Assert.Equal(70, ghost.lineNum);
        ghost.lineNum = 12;
        var f = RenderFrame();
        // down the centre column the picture goes dark once per scan line
        int x = f.w / 2, bands = 0;
        bool dark = false;
        for (int y = 0; y < f.h; y++)
        {
            bool d = f.px[y * f.w + x].r < 180;
            if (d && !dark) bands++;
            dark = d;
        }
        Assert.Equal(12, bands);
        // the vignette: a corner is darker than the centre on a light row
        int Brightest(int cx, int y0)
        {
            int best = 0;
            for (int y = y0; y < y0 + 24; y++) best = Math.Max(best, f.px[y * f.w + cx].r);
            return best;
        }
        Assert.True(Brightest(f.w / 2, f.h / 2 - 12) > Brightest(2, f.h - 26) + 20, "vignette darkens the corner");
    }

    [WindowFact]
    public void Radial_blur_spreads_a_point_light_towards_the_centre()
    {
        var cam = MainCamera(new Color(0, 0, 0, 1));
        var white = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { name = "light" };
        white.SetColor("_Color", Color.white);
        // a small bright square up and to the right of the centre
        var point = Quad("point", white, new Vector3(1.6f, 1.0f, 0), 0.3f);
        var before = RenderFrame();
        var blur = cam.gameObject.AddComponent<RadialBlur>();
        RenderFrame();
        var after = RenderFrame();
        // find the point in the sharp picture
        int px = 0, py = 0, n = 0;
        for (int y = 0; y < before.h; y++) for (int x = 0; x < before.w; x++) if (before.px[y * before.w + x].r > 200) { px += x; py += y; n++; }
        Assert.True(n > 0, "point drawn");
        px /= n; py /= n;
        var centre = new Vector2(before.w / 2f, before.h / 2f);
        var toCentre = Vector2.Normalize(centre - new Vector2(px, py));
        var across = new Vector2(-toCentre.Y, toCentre.X);
        var inward = new Vector2(px, py) + toCentre * 11;
        var sideways = new Vector2(px, py) + across * 11;
        int Get((Color32[] px, int w, int h) f, Vector2 p) => f.px[(int)p.Y * f.w + (int)p.X].r;
        Assert.True(Get(before, inward) < 10, "dark towards the centre before the blur: " + Get(before, inward) + " point at " + px + "," + py + " n " + n);
        Assert.True(Get(after, inward) > Get(after, sideways) + 8, "light spread along the ray: " + Get(after, inward) + " vs " + Get(after, sideways));

        blur.SampleStrength = 0;
        var off = RenderFrame();
        Assert.True(Get(off, inward) < 10, "strength 0 passes the picture through");
        _ = point;
    }

    [WindowFact]
    public void An_unsupported_effect_switches_itself_off_with_the_platform_message()
    {
        var cam = MainCamera(new Color(0.2f, 0.4f, 0.6f, 1));
        var ghost = cam.gameObject.AddComponent<GhostCamera>();
        // a shader that does not compile on this device
        ghost.compShader = Shader.Load("""
            @shader Test/Broken
            @pass P
            @vertex
            void main() { gl_Position = vec4(0.0); }
            @fragment
            void main() { this is not glsl; }
            """, "test:broken");
        var first = RenderFrame();
        RenderFrame();
        Assert.False(ghost.enabled);
        Assert.Contains(log.Messages(LogChannel.Warning), m => m.Contains("The image effect Main Camera (GhostCamera) has been disabled as it's not supported on the current platform."));
        var after = RenderFrame();
        AssertNear(new Color32(51, 102, 153, 255), At(after, 0.5f, 0.5f), 3, "picture passes through");
        _ = first;

        // the radial blur's own check: off once its shader is known not to run, the picture passed through
        EngineApi.Object.DestroyImmediate(ghost);
        var blur = cam.gameObject.AddComponent<Game.RadialBlur>();
        blur.RadialBlurShader = Shader.Load("""
            @shader Test/BrokenBlur
            @pass A
            @vertex
            void main() { gl_Position = vec4(0.0); }
            @fragment
            void main() { nope; }
            @pass B
            @vertex
            void main() { gl_Position = vec4(0.0); }
            @fragment
            void main() { nope; }
            """, "test:broken-blur");
        RenderFrame();
        RenderFrame();
        var passed = RenderFrame();
        Assert.False(blur.enabled);
        AssertNear(new Color32(51, 102, 153, 255), At(passed, 0.5f, 0.5f), 3, "picture passes through the switched-off blur");
    }
}
