/*
 * Checks the day/night controllers without a window, by reading the state they leave in
 * SceneLighting, materials, renderers and game objects. The first test sets switches from a Lua
 * function and lets DayNightConfig refresh the controllers together, with PostProcessDouble in the
 * post-processing place to reveal the order. The other tests call DoRefresh on a single controller
 * to pin down its edge cases. Much of this state is static, so the constructor resets it before
 * building the runner and Dispose resets it again.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.effects;

/// <summary>Stands in for the post-processing controller: records what the other controllers had done when it was refreshed.</summary>
public sealed class PostProcessDouble : Behaviour, CtrlClassBase
{
    /// <summary>
    /// Static, so a test can read the record without holding the instance; the constructor of
    /// DayNightTests empties it before each case.
    /// </summary>
    public static readonly List<string> seen = new();
    public GameObject? watched;
    /// <summary>
    /// Notes the scene at the moment of its own turn. A controller refreshed earlier shows its new
    /// state here, and one refreshed later still shows its old state.
    /// </summary>
    public void DoRefresh() => seen.Add("ppc lightmaps=" + SceneLighting.lightmaps.Length + " shown=" + watched?.activeSelf + " fog=" + SceneLighting.fog);
}

/// <summary>The day/night controllers, driven from a script through a bridge that binds every provider.</summary>
public class DayNightTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Taken by a field initialiser, so it holds the value from before the constructor replaces it
    /// with the double.
    /// </summary>
    private readonly Type? _savedPpc = DayNightConfig.postProcessCtrlType;

    public DayNightTests()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _bridge = BoundBridge.Bind(_runner);
        // Set before a test creates its DayNightConfig, so that the config looks for the double
        // instead of the real post-processing controller.
        DayNightConfig.postProcessCtrlType = typeof(PostProcessDouble);
        PostProcessDouble.seen.Clear();
    }

    public void Dispose()
    {
        DayNightConfig.postProcessCtrlType = _savedPpc;
        // The bridge is held in a static field; clearing it keeps later tests from reaching a
        // bridge that belonged to this runner.
        OrreryApp.luaBridge = null;
        _log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    /// <summary>
    /// Looks the shader up by name first and loads it only when it is missing, so several tests can
    /// share one. Its keywords are those the material controller switches, and its 0.5 default for
    /// _MaskIntensity is what a later test expects to find untouched.
    /// </summary>
    internal static Shader UberShader() => Shader.Find("Test/LightmapUberShader") ?? Shader.Load("""
        @shader Test/LightmapUberShader
        @keywords QX_BRIGHT_MASK_TEX QX_TILT_FOG MULT_LIGHTCOLOR
        @default _MaskIntensity 0.5
        @pass Main
        @vertex
        in vec3 a_position;
        uniform mat4 u_mvp;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """, "test");

    /// <summary>
    /// The content does not matter here; the tests recognise a texture by its name.
    /// </summary>
    private static Texture2D Tex(string name) => new(2, 2) { name = name };

    /// <summary>
    /// Builds a cube with its own lightmap index and scale-offset. These are the values
    /// LightmapParams falls back on for a slot the scene did not fill.
    /// </summary>
    private static (GameObject go, MeshRenderer r) Lit(string name, Transform parent, Material m, int index, Vector4 st)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.lightmapIndex = index;
        r.lightmapScaleOffset = st;
        return (go, r);
    }

    /// <summary>
    /// One night refresh followed by one day refresh, both from a script. The assertions after the
    /// call see the final day state, so the night state is checked through the double and through
    /// values the script read in between.
    /// </summary>
    [Fact]
    public void A_script_refreshes_every_controller_in_order_and_back()
    {
        var root = new GameObject("lighting");
        var uber = new Material(UberShader()) { name = "uber" };
        var lamps = new GameObject("lamps");
        lamps.transform.SetParent(root.transform, false);
        // Starts hidden, so the double can report it as shown only if GameObjectCtrl has switched
        // it on.
        lamps.SetActive(false);
        var goc = new GameObject("goc"); goc.transform.SetParent(root.transform, false);
        var gc = goc.AddComponent<GameObjectCtrl>();
        // The null entry must be passed over without an error; the last assertion of the test
        // covers that.
        gc.ctrlObjects = [lamps, null];
        var lsGo = new GameObject("switcher"); lsGo.transform.SetParent(root.transform, false);
        var ls = lsGo.AddComponent<LightmapSwitcher>();
        ls.dayLightmaps = [Tex("day0")];
        // Two night textures against one by day, so the number of lightmaps alone tells which set
        // is applied.
        ls.nightLightmaps = [Tex("night0"), Tex("night1")];
        var (floorGo, floor) = Lit("floor", root.transform, uber, 0, new Vector4(1, 1, 0, 0));
        var lp = floorGo.AddComponent<LightmapParams>();
        // Slot 0 is the day placement and slot 1 the night one, so by night the floor uses
        // lightmap 1 at half scale.
        lp.lsIndices.AddRange([0, 1]);
        lp.lsParams.AddRange([new Vector4(1, 1, 0, 0), new Vector4(0.5f, 0.5f, 0.25f, 0)]);
        ls.allParams = [lp];
        var ppc = new GameObject("ppc"); ppc.transform.SetParent(root.transform, false);
        ppc.AddComponent<PostProcessDouble>().watched = lamps;
        var lmGo = new GameObject("lm"); lmGo.transform.SetParent(root.transform, false);
        var lm = lmGo.AddComponent<SetLightMapWithDynamicLightColor>();
        lm.watchGameObject = floorGo;
        var fogGo = new GameObject("fog"); fogGo.transform.SetParent(root.transform, false);
        var fog = fogGo.AddComponent<FogCtrl>();
        var cfg = root.AddComponent<DayNightConfig>();
        cfg.names = ["day", "night"];
        // One frame lets the components start up before the script refreshes them.
        _runner.RunFrame();

        // The script returns a function so that the C# objects can be passed in as arguments.
        // Lists are indexed from 1 on the Lua side, so names[2] is "night".
        var f = (LuaFunction)_bridge.DoString("""
            return function(cfg, ls, gc, lm, fog)
              local out = {}
              ls.useNightLightmaps = true
              gc.enabled = true
              lm.multColor = Color(0.2, 0.3, 0.9, 1)
              lm.colorIntensity = 0.5
              lm.multLightColorEnabled = true
              fog.fogEnabled = true
              fog.fogColor = Color(0.1, 0.1, 0.3, 1)
              fog.fogEndDistance = 40
              cfg:DoRefreshDayNight()
              out[1] = #ls.NightLightMapDatas
              out[2] = ls.DayLightMapDatas[1].lightmapColor.name
              out[3] = cfg.names[2]
              EngineApi.DirectionalShadows.mapSize = 512
              EngineApi.DirectionalShadows.strength = 0.6
              ls.useNightLightmaps = false
              gc.enabled = false
              lm.multLightColorEnabled = false
              fog.fogEnabled = false
              cfg:DoRefreshDayNight()
              return out[1], out[2], out[3]
            end
            """)!;
        // night was applied (checked by the double, which runs after the switcher and before the material and fog controllers)
        var r = (object?[])f.Call(cfg, ls, gc, lm, fog)!;
        // The values are turned into text with the invariant culture, so the type in which Lua
        // returns the count does not matter.
        Assert.Equal(["2", "day0", "night"], r.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
        // On the first refresh the night lightmaps and lamps are already in place, but fog is
        // still off because its controller comes later. On the second the day lightmaps are back
        // and the lamps hidden, while fog still shows the night's True.
        Assert.Equal(["ppc lightmaps=2 shown=True fog=False", "ppc lightmaps=1 shown=False fog=True"], PostProcessDouble.seen);
        // and back to day
        Assert.Equal("day0", SceneLighting.lightmaps[0].lightmapColor!.name);
        Assert.Equal(0, floor.lightmapIndex);
        Assert.Equal(new Vector4(1, 1, 0, 0), floor.lightmapScaleOffset);
        Assert.False(lamps.activeSelf);
        Assert.False(SceneLighting.fog);
        // Going back to day clears the switch value and the keyword, yet the colour stays on the
        // material. It equals multColor as set, not scaled by the colorIntensity of 0.5.
        Assert.Equal(0f, uber.GetFloat("_mlc"));
        Assert.False(uber.IsKeywordEnabled("MULT_LIGHTCOLOR"));
        Assert.Equal(new Vector4(0.2f, 0.3f, 0.9f, 1), uber.GetVector("_LightColor"));
        // Likewise for fog: the flag is off but the night's colour remains in SceneLighting.
        Assert.Equal(new Color(0.1f, 0.1f, 0.3f, 1), SceneLighting.fogColor);
        Assert.Equal((512, 0.6f), (DirectionalShadows.mapSize, DirectionalShadows.strength));
        // The script changed these static values, so they are written back by hand.
        DirectionalShadows.mapSize = 1024; DirectionalShadows.strength = 1;
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_night_set_is_applied_with_its_slot_and_only_once()
    {
        var go = new GameObject("switcher");
        var ls = go.AddComponent<LightmapSwitcher>();
        ls.dayLightmaps = [Tex("d")];
        ls.nightLightmaps = [Tex("n")];
        var (litGo, lit) = Lit("lit", go.transform, new Material(UberShader()), 3, new Vector4(2, 2, 0, 0));
        var lp = litGo.AddComponent<LightmapParams>();
        lp.lsIndices.Add(0); // only the day slot set in the scene: night keeps the renderer's own placement
        ls.allParams = [lp];
        _runner.RunFrame();
        // Start-up completes the two slots: the day index 0 is kept and the missing night index
        // becomes the renderer's own 3. Both scale-offsets were missing, so both come from the
        // renderer.
        Assert.Equal([0, 3], lp.lsIndices);
        Assert.Equal([new Vector4(2, 2, 0, 0), new Vector4(2, 2, 0, 0)], lp.lsParams);

        ls.useNightLightmaps = true;
        ls.DoRefresh();
        Assert.Equal(LightmapSwitcher.LightmapEnum.Night, ls.preUseNightLightmaps);
        Assert.Equal(3, lit.lightmapIndex);
        // The lightmaps and the index are spoiled on purpose. A refresh that applied the night set
        // again would repair them, so finding them still spoiled proves that it did nothing.
        SceneLighting.lightmaps = [];
        lit.lightmapIndex = 7;
        ls.DoRefresh();
        Assert.Empty(SceneLighting.lightmaps);
        Assert.Equal(7, lit.lightmapIndex);
        ls.initData(); // rebuilt, but the remembered set stays Night
        ls.DoRefresh();
        Assert.Empty(SceneLighting.lightmaps);
        // Changing the wanted set is what makes a refresh act again: the day lightmap returns and
        // the renderer goes to index 0 from its day slot.
        ls.useNightLightmaps = false;
        ls.DoRefresh();
        Assert.Equal("d", SceneLighting.lightmaps[0].lightmapColor!.name);
        Assert.Equal(0, lit.lightmapIndex);
    }

    /// <summary>
    /// In both cases the night data stay null and the remembered set stays Day, so the scene keeps
    /// its day lightmaps.
    /// </summary>
    [Theory]
    [InlineData(false)] // an empty night set
    [InlineData(true)]  // a night set with a missing texture
    public void A_night_set_that_cannot_be_built_leaves_the_day_in_place(bool withHole)
    {
        var go = new GameObject("arena lights");
        var ls = go.AddComponent<LightmapSwitcher>();
        ls.dayLightmaps = [Tex("d0"), Tex("d1")];
        ls.nightLightmaps = withHole ? [Tex("n0"), null] : [];
        _runner.RunFrame();
        ls.DoRefresh();
        ls.useNightLightmaps = true;
        ls.DoRefresh();
        // The second night refresh checks that the failure is not reported again: a missing
        // texture logs one error in total, and an empty set none.
        ls.DoRefresh();
        Assert.Equal(LightmapSwitcher.LightmapEnum.Day, ls.preUseNightLightmaps);
        Assert.Equal("d0", SceneLighting.lightmaps[0].lightmapColor!.name);
        Assert.Null(ls.NightLightMapDatas);
        var errors = _log.Messages(LogChannel.Error);
        if (withHole) Assert.Equal(["nightLightmaps has null texture for gameobject: arena lights"], errors);
        else Assert.Empty(errors);
    }

    [Fact]
    public void Material_parameters_follow_the_switches_and_leave_unasked_values_alone()
    {
        var shader = UberShader();
        var watch = new GameObject("watched");
        var uber = new Material(shader) { name = "uber" };
        var plain = new Material(Shader.Find(BuiltinShaders.StandardName)!) { name = "plain" };
        var (_, r) = Lit("a", watch.transform, uber, 0, default);
        // The null slot must be reported with the object's name, and the plain material lacks the
        // properties being set, so neither may stop the uber material from being updated.
        r.sharedMaterials = [uber, plain, null];
        // A parameter block on a renderer overrides its material's values, so the controller's
        // changes would not show; after the first frame the block must be gone.
        var block = new ParameterBlock(); block.SetFloat("_X", 1); r.SetParameterBlock(block);
        Lit("b", watch.transform, uber, 0, default).go.SetActive(false); // inactive ones count too
        var go = new GameObject("ctrl");
        var lm = go.AddComponent<SetLightMapWithDynamicLightColor>();
        lm.watchGameObject = watch;
        lm.gameObjectEnabled = false;
        lm.maskIntensity = 3;
        lm.tiltFogEnabled = true;
        lm.fogStart = 5; lm.fogEnd = 50;
        _runner.RunFrame();
        Assert.False(r.HasParameterBlock());
        Assert.Equal(["gameobject has null materials a"], _log.Messages(LogChannel.Error));
        lm.DoRefresh();
        // The test never sets maskEnabled before this point, so the mask is on by default.
        Assert.Equal(1f, uber.GetFloat("_mt"));
        Assert.True(uber.IsKeywordEnabled("QX_BRIGHT_MASK_TEX"));
        Assert.Equal(0.5f, uber.GetFloat("_MaskIntensity")); // maskIntensityCtrl off: the material's value stays
        Assert.Equal([1f, 5f, 50f], [uber.GetFloat("_tfe"), uber.GetFloat("_tt_fogStart"), uber.GetFloat("_tt_fogEnd")]);
        Assert.True(uber.IsKeywordEnabled("QX_TILT_FOG"));
        // The controller did not add its property to a material whose shader does not have it.
        Assert.False(plain.HasProperty("_LightColor"));
        // gameObjectEnabled is false, so the refresh also hides the watched object itself.
        Assert.False(watch.activeSelf);
        // Turning a switch off has to reset both the number and the keyword, since both were set
        // when it went on.
        lm.maskEnabled = false; lm.tiltFogEnabled = false;
        lm.DoRefresh();
        Assert.Equal([0f, 0f], [uber.GetFloat("_mt"), uber.GetFloat("_tfe")]);
        Assert.False(uber.IsKeywordEnabled("QX_BRIGHT_MASK_TEX") || uber.IsKeywordEnabled("QX_TILT_FOG"));
    }

    [Fact]
    public void A_disabled_fog_controller_gives_back_the_fog_it_found_switched_off()
    {
        // Values that differ from the controller's own, so that a later match can come only from
        // restoring them.
        SceneLighting.fog = true;
        SceneLighting.fogColor = new Color(0.5f, 0.1f, 0.1f, 1);
        SceneLighting.fogMode = FogFalloff.ExponentialSquared;
        SceneLighting.fogDensity = 0.2f; SceneLighting.fogStartDistance = 3; SceneLighting.fogEndDistance = 30;
        var go = new GameObject("fog");
        var fog = go.AddComponent<FogCtrl>();
        Assert.False(SceneLighting.fog); // enabling applies only the on/off switch
        Assert.Equal(FogFalloff.ExponentialSquared, SceneLighting.fogMode);
        fog.fogEnabled = true;
        fog.DoRefresh();
        // Apart from fogEnabled the test sets nothing on the controller, so these are its default
        // values.
        Assert.Equal((FogFalloff.Linear, 0.01f, 0f, 300f), (SceneLighting.fogMode, SceneLighting.fogDensity, SceneLighting.fogStartDistance, SceneLighting.fogEndDistance));
        fog.enabled = false;
        // Disabling restores the mode, density, distances and colour it found, but leaves fog off
        // although it was on before.
        Assert.False(SceneLighting.fog);
        Assert.Equal((FogFalloff.ExponentialSquared, 0.2f, 3f, 30f), (SceneLighting.fogMode, SceneLighting.fogDensity, SceneLighting.fogStartDistance, SceneLighting.fogEndDistance));
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f, 1), SceneLighting.fogColor);
    }
}
