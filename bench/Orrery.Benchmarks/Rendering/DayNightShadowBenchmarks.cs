/*
 * Holds three benchmarks that share one class but not one scene: an engine frame that draws a
 * shadow map, a raylib pass over matching geometry as the baseline, and a day/night refresh. Each
 * has its own setup, bound by Target, which builds its scene and runs it a few times before timing
 * starts. The two shadow setups open a window and keep it in _device; the refresh setup uses a
 * headless runner and leaves _device null. One Cleanup serves all three, so it must cope with both
 * cases.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Raylib_cs;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// The sun's shadow pass and the day/night refresh, side by side in one run.
/// <para>Shadow pass: 240 casters (cubes and spheres, one draw each) and a floor drawn from the sun into a 1024² map
/// — the engine's frame whose only camera draws nothing, so the frame is the shadow pass (fitting the map to the
/// scene, one draw per caster into the packed-depth target) — against raylib drawing the same meshes with the same
/// packing shader into a render texture of the same size from an orthographic camera along the sun.</para>
/// <para>Refresh: <c>DoRefreshDayNight</c> on the demo's arena (the lamp objects, the switcher with its five
/// lightmapped renderers, the two material controllers, the fog), alternating day and night so every call applies.</para>
/// Needs a display for the shadow pair: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*DayNightShadow*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 10)]
public class DayNightShadowBenchmarks
{
    /// <summary>
    /// 240 casters at 16 to a row fill 15 whole rows.
    /// </summary>
    private const int Side = 16, Count = 240, MapSize = 1024;
    private FrameRunner? _runner;
    private RaylibDevice? _device;

    /// <summary>
    /// Lays the casters on a grid 2.2 units apart, column from the remainder and row from the
    /// integer division. Caster 17 is column 1, row 1: (1 - 8) * 2.2 puts it at (-15.4, 0.5,
    /// -15.4). Both scenes call this, so their layouts stay equal.
    /// </summary>
    private static Vector3 Position(int i) => new((i % Side - Side / 2f) * 2.2f, 0.5f, (i / Side - Side / 2f) * 2.2f);
    /// <summary>
    /// The direction the light travels, hence the negative y; a camera standing at the sun must
    /// step back against it.
    /// </summary>
    private static readonly Vector3 s_sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    /// <summary>
    /// Target ties this setup to one benchmark, so the raylib scene is not built in the same run.
    /// </summary>
    [GlobalSetup(Target = nameof(EngineShadowPass))]
    public void SetupEngine()
    {
        _device = BenchWindow.Open(640, 360);
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install();
        // Set before the first frame, so the map is drawn at the size the raylib target has.
        DirectionalShadows.mapSize = MapSize;
        var cam = new GameObject("cam").AddComponent<EngineApi.Camera>();
        cam.cullingMask = 0;
        var mat = new EngineApi.Material(EngineApi.Shader.Find(BuiltinShaders.StandardName)!);
        EngineApi.Mesh cube = Primitives.Cube(), sphere = Primitives.Sphere(24, 16);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("caster " + i);
            go.transform.position = Position(i);
            // Even casters are cubes and odd ones spheres, 120 of each; RawDepthPass alternates
            // the same way and must be changed along with this.
            go.AddComponent<MeshFilter>().sharedMesh = i % 2 == 0 ? cube : sphere;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        var floor = new GameObject("floor");
        floor.transform.localScale = new Vector3(4, 1, 4);
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(1, 1);
        floor.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var sun = new GameObject("sun");
        sun.transform.forward = s_sunDirection;
        sun.AddComponent<Light>().castShadows = true;
        // Ten untimed frames take first-use work out of the measurement and give the shadow pass a
        // chance to run before the check below.
        for (int i = 0; i < 10; i++) _runner.RunFrame();
        // Without this check a scene that lost its shadows would still run and report a
        // flatteringly short time.
        if (!DirectionalShadows.active) throw new InvalidOperationException("no shadow map was drawn");
    }

    [Benchmark(Description = "engine: sun shadow pass, 241 casters, 1024² map")]
    public void EngineShadowPass() => _runner!.RunFrame();

    /// <summary>
    /// vertexPosition and mvp are names raylib binds by default, so no shader locations have to be
    /// set by hand.
    /// </summary>
    private const string RawVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Spreads depth over three 8-bit channels as a 24-bit integer, high byte in red. Depth 0.5
    /// gives v = 8388608, so r = 128, g = 0 and b = 0. Alpha is written as 1, so ordinary alpha
    /// blending leaves the packed bytes unchanged.
    /// </summary>
    private const string RawFragment = """
        #version 330
        out vec4 o;
        void main()
        {
            float v = floor(clamp(gl_FragCoord.z, 0.0, 1.0) * 16777215.0 + 0.5);
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            float b = v - r * 65536.0 - g * 256.0;
            o = vec4(r, g, b, 255.0) / 255.0;
        }
        """;

    private Raylib_cs.Mesh _rawCube, _rawSphere, _rawFloor;
    private Raylib_cs.Material _rawMaterial;
    private RenderTexture2D _rawMap;
    private Matrix4x4[] _rawModels = Array.Empty<Matrix4x4>();
    private Camera3D _rawLight;

    [GlobalSetup(Target = nameof(RawDepthPass))]
    public void SetupRaw()
    {
        // The window comes first because raylib needs its GL context to upload meshes and to load
        // the shader and the render texture.
        _device = BenchWindow.Open(640, 360);
        _rawCube = Raylib.GenMeshCube(1, 1, 1);
        // raylib takes rings before slices, so the two counts stand in the opposite order to the
        // engine's sphere call.
        _rawSphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _rawFloor = Raylib.GenMeshPlane(40, 40, 1, 1);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawMaterial.Shader = Raylib.LoadShaderFromMemory(RawVertex, RawFragment);
        _rawMap = Raylib.LoadRenderTexture(MapSize, MapSize);
        _rawModels = new Matrix4x4[Count];
        // CreateTranslation keeps the offset in M41 to M43; transposing moves it to M14, M24 and
        // M34, where raylib reads it.
        for (int i = 0; i < Count; i++) _rawModels[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Position(i))); // raylib's layout
        var target = Vector3.Zero;
        // The camera stands 40 units back along the sun's ray, at about (14.3, 35.8, -10.7),
        // looking at the origin. For an orthographic camera the 48 is the height of the view in
        // world units, not an angle.
        _rawLight = new Camera3D(target - s_sunDirection * 40, target, Vector3.UnitZ, 48, CameraProjection.Orthographic);
        for (int i = 0; i < 10; i++) RawDepthPass();
    }

    [Benchmark(Baseline = true, Description = "raylib: the same meshes, packed depth into a 1024² target")]
    public void RawDepthPass()
    {
        Raylib.BeginDrawing();
        // Entered before BeginMode3D, which takes its aspect ratio from the current target: the
        // square map, not the 640 by 360 window.
        Raylib.BeginTextureMode(_rawMap);
        // White unpacks to 16777215, the greatest depth, so texels that no mesh covers count as
        // farthest.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(_rawLight);
        for (int i = 0; i < Count; i++) Raylib.DrawMesh(i % 2 == 0 ? _rawCube : _rawSphere, _rawMaterial, _rawModels[i]);
        // The identity matrix equals its own transpose, so the floor needs no layout change.
        Raylib.DrawMesh(_rawFloor, _rawMaterial, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Texture mode has ended, so this clears the window and leaves the map as drawn.
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    // ---- the day/night refresh of the demo's arena (no window needed) ----

    private DayNightConfig? _config;
    private LightmapSwitcher? _switcher;
    private GameObjectCtrl? _lamps;
    private SetLightMapWithDynamicLightColor[] _tints = [];
    private bool _night;

    [GlobalSetup(Target = nameof(RefreshDayNight))]
    public void SetupRefresh()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        var runner = new HeadlessRunner(1f / 60f);
        // The shader declares three keywords, but its body ignores them and paints plain white;
        // the refresh is timed without a window.
        var uber = EngineApi.Shader.Load("""
            @shader Bench/LightmapUberShader
            @keywords MULT_LIGHTCOLOR QX_BRIGHT_MASK_TEX QX_TILT_FOG
            @pass Main
            @vertex
            in vec3 a_position; uniform mat4 u_mvp;
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            @fragment
            out vec4 o;
            void main() { o = vec4(1.0); }
            """, "bench");
        var floorMat = new EngineApi.Material(uber) { name = "floor" };
        var stone = new EngineApi.Material(uber) { name = "stone" };
        // Makes one lightmapped cube; a null parent leaves it at the scene root. The
        // LightmapParams added here is what the switcher's list collects further down.
        GameObject Lit(string name, EngineApi.Transform? parent, EngineApi.Material m)
        {
            var go = new GameObject(name);
            if (parent is not null) go.transform.SetParent(parent, false);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
            go.AddComponent<MeshRenderer>().sharedMaterial = m;
            go.AddComponent<LightmapParams>();
            return go;
        }
        var floor = Lit("Floor", null, floorMat);
        var pillars = new GameObject("Pillars");
        for (int i = 0; i < 4; i++) Lit("Pillar" + i, pillars.transform, stone);
        var lampRoot = new GameObject("Lamps");
        for (int i = 0; i < 4; i++) new GameObject("Lamp" + i).transform.SetParent(lampRoot.transform, false);
        // The lamps start inactive, in step with _night, which starts false.
        lampRoot.SetActive(false);
        var root = new GameObject("Lighting");
        _config = root.AddComponent<DayNightConfig>();
        _switcher = root.AddComponent<LightmapSwitcher>();
        _switcher.dayLightmaps = [new EngineApi.Texture2D(4, 4) { name = "day" }];
        _switcher.nightLightmaps = [new EngineApi.Texture2D(4, 4) { name = "night" }];
        // Five entries: the floor, then the four pillars found under their parent.
        _switcher.allParams = [floor.GetComponent<LightmapParams>(), .. pillars.GetComponentsInChildren<LightmapParams>()];
        var fog = root.AddComponent<FogCtrl>();
        fog.fogEnabled = true;
        _lamps = new GameObject("NightObjects").AddComponent<GameObjectCtrl>();
        _lamps.transform.SetParent(root.transform, false);
        _lamps.ctrlObjects = [lampRoot];
        var t1 = new GameObject("Tint").AddComponent<SetLightMapWithDynamicLightColor>();
        t1.transform.SetParent(root.transform, false);
        t1.watchGameObject = pillars;
        var t2 = new GameObject("TintFloor").AddComponent<SetLightMapWithDynamicLightColor>();
        t2.transform.SetParent(root.transform, false);
        t2.watchGameObject = floor;
        _tints = [t1, t2];
        runner.RunFrame();
        runner.RunFrame();
        // Two calls, night and then day, run both directions once before timing and bring _night
        // back to false.
        RefreshDayNight();
        RefreshDayNight();
    }

    [Benchmark(Description = "DoRefreshDayNight on the demo's arena, day and night in turn")]
    public void RefreshDayNight()
    {
        // Flipped first, so successive calls alternate and no call repeats the state before it;
        // the reported time therefore blends day and night. The flags below must be set before
        // DoRefreshDayNight, which is called last to apply them.
        _night = !_night;
        _switcher!.useNightLightmaps = _night;
        _lamps!.enabled = _night;
        foreach (var t in _tints) t.multLightColorEnabled = _night;
        _config!.DoRefreshDayNight();
    }

    /// <summary>
    /// With no Target this runs after whichever benchmark was set up. The null-conditional call
    /// covers the refresh, which never opens a device.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _device?.Dispose();
        _device = null;
        FrameLoop.Reset();
    }
}
