/*
 * Renders real frames in a window and compares pixels, so it shows that the controllers' settings
 * reach the picture and not just the engine's state. Each test builds a small scene of quads in
 * front of a camera, changes switches on the controllers, refreshes them, and samples the frame at
 * chosen points. The runner, the log and the helpers RenderFrame, At and AssertNear come from the
 * base class.
 */
using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.effects;

public sealed class DayNightWindowTests : EffectsWindowTest
{
    public DayNightWindowTests(EffectsWindowFixture f) : base(f) { }

    /// <summary>
    /// A single colour over the 4 by 4 pixels, so neither the sampling position nor filtering can
    /// change the colour read back.
    /// </summary>
    private static Texture2D Solid(Color32 c, string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        var px = new Color32[16];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static MeshRenderer Quad(string name, Transform parent, Material m, Vector3 at, float scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.transform.localScale = new Vector3(scale, scale, 1);
        var mesh = Primitives.Quad();
        // The lightmap is sampled with the second set of texture coordinates, so the quad gets a
        // copy of its first set.
        mesh.uv2 = mesh.uv;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// The casts do not check the range, so the components must be 0 to 255.
    /// </summary>
    private static Color32 Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    [WindowFact]
    public void One_refresh_switches_lightmaps_fog_and_lamps_in_the_same_frame_and_back()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.backgroundColor = Color.black;
        var root = new GameObject("lighting");
        var standard = Shader.Find(BuiltinShaders.StandardName)!;
        // Ground and lamp are at z = 0, 5 units in front of the camera and nearer than the fog's
        // start at 6, so the night fog leaves their colours unchanged.
        var ground = Quad("ground", root.transform, new Material(standard), new Vector3(-1.2f, 0, 0), 2f);
        ground.lightmapIndex = 0;
        ground.lightmapScaleOffset = new Vector4(1, 1, 0, 0);
        // Left empty, so day and night both use the placement the renderer has now, lightmap 0 at
        // full scale.
        ground.gameObject.AddComponent<LightmapParams>();
        var far = Quad("far wall", root.transform, new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0.5f, 0.5f, 0.5f, 1) },
            new Vector3(12, 0, 30), 16f);
        var lamp = Quad("lamp", root.transform, new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0, 1, 0, 1) }, new Vector3(1.2f, 1.5f, 0), 0.6f);
        lamp.gameObject.SetActive(false);
        var ls = root.AddComponent<LightmapSwitcher>();
        ls.dayLightmaps = [Solid(Rgb(255, 230, 180), "day")];
        ls.nightLightmaps = [Solid(Rgb(25, 25, 100), "night")];
        ls.allParams = [ground.GetComponent<LightmapParams>()];
        var gc = root.AddComponent<GameObjectCtrl>();
        gc.ctrlObjects = [lamp.gameObject];
        var fog = root.AddComponent<FogCtrl>();
        // The far wall at z = 30 is 35 units deep, well past the end at 12, so at night it must
        // show the pure fog colour.
        fog.fogStartDistance = 6; fog.fogEndDistance = 12;
        fog.fogColor = new Color(1, 0, 0, 1);
        var cfg = root.AddComponent<DayNightConfig>();
        runner.RunFrame();

        // Sets the three switches first and refreshes once, so one call has to carry over all the
        // changes.
        void Set(bool night) { ls.useNightLightmaps = night; gc.enabled = night; fog.fogEnabled = night; cfg.DoRefreshDayNight(); }
        // Renders a single frame straight after the refresh; a controller that needed one more
        // frame would fail here.
        void Check(bool night)
        {
            var f = RenderFrame();
            string when = night ? "night" : "day";
            AssertNear(night ? Rgb(25, 25, 100) : Rgb(255, 230, 180), At(f, 0.3f, 0.5f), 6, when + " lightmap");
            // By day the wall shows its own 0.5 grey, which is about 128 of 255.
            AssertNear(night ? Rgb(255, 0, 0) : Rgb(128, 128, 128), At(f, 0.8f, 0.45f), 6, when + " far wall through the fog");
            // By day the lamp is inactive, so the black background is seen in its place.
            AssertNear(night ? Rgb(0, 255, 0) : Rgb(0, 0, 0), At(f, 0.62f, 0.72f), 6, when + " lamp");
        }
        Set(false); Check(false);
        Set(true); Check(true);
        // The second day catches anything the night leaves behind, which the first day could not
        // show.
        Set(false); Check(false);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void A_disabled_fog_controller_puts_back_the_fog_it_found()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.backgroundColor = Color.black;
        Quad("far wall", new GameObject("walls").transform, new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0.5f, 0.5f, 0.5f, 1) }, new Vector3(0, 0, 30), 40f);
        SceneLighting.fog = true;
        SceneLighting.fogMode = FogFalloff.Linear;
        // The wall is 35 units from the camera, beyond the end at 10 here and at 20 below, so the
        // pixel is the pure fog colour: blue for the scene, red for the controller.
        SceneLighting.fogStartDistance = 2; SceneLighting.fogEndDistance = 10;
        SceneLighting.fogColor = new Color(0, 0, 1, 1);
        AssertNear(Rgb(0, 0, 255), At(RenderFrame(), 0.5f, 0.5f), 6, "the scene's own fog");

        var fog = new GameObject("fog").AddComponent<FogCtrl>();
        fog.fogEnabled = true; fog.fogColor = new Color(1, 0, 0, 1); fog.fogEndDistance = 20;
        fog.DoRefresh();
        AssertNear(Rgb(255, 0, 0), At(RenderFrame(), 0.5f, 0.5f), 6, "the controller's fog");
        fog.enabled = false;
        AssertNear(Rgb(128, 128, 128), At(RenderFrame(), 0.5f, 0.5f), 6, "fog switched off on disable");
        // Only the flag is set here, so blue shows that disabling had already put the scene's
        // colour and distances back.
        SceneLighting.fog = true;
        AssertNear(Rgb(0, 0, 255), At(RenderFrame(), 0.5f, 0.5f), 6, "the remembered fog switched back on");
    }

    [WindowFact]
    public void The_night_refresh_turns_the_bloom_on_around_a_glowing_lamp_and_the_day_one_off()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.backgroundColor = Color.black;
        var lampMat = new Material(Shader.Find(PostFxContent.GlowName)!) { name = "lamp" };
        lampMat.SetColor("_Color", new Color(1, 0.85f, 0.5f, 1));
        // the lamp is shown by day too: only the bloom differs between the two pictures
        Quad("lamp", new GameObject("lamps").transform, lampMat, Vector3.Zero, 1.2f);
        var bloom = cam.gameObject.AddComponent<QxBloomSelectiveStencil>();
        bloom.blurIterations = 2;
        var root = new GameObject("lighting");
        var post = new GameObject("night glow");
        post.transform.SetParent(root.transform, false);
        var ctrl = post.AddComponent<PostProcessCtrl>();
        ctrl.watchCam = cam;
        ctrl.boThreshold = 0.2f; ctrl.boIntensity = 1.6f; ctrl.boBlurSize = 1.5f;
        var cfg = root.AddComponent<DayNightConfig>();
        runner.RunFrame();
        // The config must have found the controller on the child object by itself, as nothing here
        // assigns it.
        Assert.Equal([ctrl], cfg.allPPCs);

        (Color32[] px, int w, int h) Picture(bool night)
        {
            // The controller's switch takes effect on the bloom component only through the
            // refresh, and the assertion below confirms that before drawing.
            ctrl.boBloomOptEnable = night;
            cfg.DoRefreshDayNight();
            Assert.Equal(night, bloom.IsEnabled());
            // Two frames are drawn and the second is returned, so the picture is not the first one
            // after the change.
            RenderFrame();
            return RenderFrame();
        }
        // A plain sum of the channels, from 0 to 765, which is enough to compare brightness.
        static int Lum(Color32 c) => c.r + c.g + c.b;
        var day = Picture(false);
        var night = Picture(true);
        var dayAgain = Picture(false);
        // Walks along the middle row from the left to the first pixel brighter than 300, the
        // lamp's left edge. The lamp and camera stay still, so the same column serves for all
        // three pictures.
        int y = day.h / 2, edge = -1;
        for (int x = 0; x < day.w; x++) if (Lum(day.px[y * day.w + x]) > 300) { edge = x; break; }
        // Fails when no bright pixel was found, as edge is then still -1, and keeps the sample at
        // edge - 3 inside the row.
        Assert.True(edge > 4, "the lamp drawn by day");
        // just outside the lamp's edge: the night's halo over the black background, nothing by day
        int d = Lum(day.px[y * day.w + edge - 3]), n = Lum(night.px[y * night.w + edge - 3]);
        Assert.True(n > d + 30, "night " + n + " day " + d);
        Assert.True(Lum(dayAgain.px[y * day.w + edge - 3]) <= d + 6, "no halo once day is back");
        // Six pixels inside the edge, on the lamp itself: the bloom may add light there but must
        // not take it away.
        Assert.True(Lum(night.px[y * night.w + edge + 6]) >= Lum(day.px[y * day.w + edge + 6]), "the lamp itself no darker at night");
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
