/*
 * Times water frames built two ways, through engine components and through direct raylib calls,
 * each paired with a frame that has no surface. Every benchmark names its own setup through
 * GlobalSetup's Target, so a run fills just the fields its side needs and leaves the others at
 * their defaults. The engine setups go through OpenEngine, and their benchmarks then only run a
 * frame; the raylib setups fill the _raw fields, which Raw or RawEmpty draws from. Noise and Sky
 * feed both sides, so the pictures rest on the same texels and tints. A window has to be open
 * before any raylib resource is loaded, and Cleanup disposes it last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Raylib_cs;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// One frame of a 640×360 view filled by a water surface: the engine (<see cref="WaterCtrl"/> scrolling the offsets
/// and handing its block to the surface, a reflection probe's cube map, two normal maps and a colour texture, the
/// built-in "Orrery/Water") against the same shader drawn with raylib directly (its uniforms set every frame,
/// the cube map bound on unit 5), with each side's frame that draws nothing beside them. Five launches: frame times
/// on these machines differ by up to 2× between processes, so one launch says little; read the median.
/// Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*WaterFrame*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 5, warmupCount: 5, iterationCount: 10)]
public class WaterFrameBenchmarks
{
    private FrameRunner? _runner;
    private RaylibDevice? _device;
    private Raylib_cs.Mesh _rawMesh;
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Texture2D _rawCube;
    private Camera3D _rawCamera;
    private int _locOffset, _locScale, _locNormal, _locAdjust, _locColor, _locCube, _locCamera;
    /// <summary>
    /// Scroll of the two normal maps, xy for the first and zw for the second. It carries over from
    /// frame to frame, warm-up calls included.
    /// </summary>
    private Vector4 _offset;

    /// <summary>
    /// Shared by both cameras and the raw shader's cameraPos. From here the origin lies 45 degrees
    /// down, about 8.5 units away.
    /// </summary>
    private static readonly Vector3 s_eye = new(0, 6, -6);

    /// <summary>
    /// Same size and seed on both sides give the same pixels, so a changed argument in one setup
    /// must be changed in the other too. Repeat wrapping is needed because the surface is sampled
    /// by world position, which goes negative and past one tile.
    /// </summary>
    private static EngineApi.Texture2D Noise(int size, int seed, bool normal)
    {
        var tex = new EngineApi.Texture2D(size, size) { wrapMode = EngineApi.TextureWrap.Repeat };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The seed shifts x for one channel and y for the other, so that the two are
                // different patterns. At 0.1 per pixel, 128 pixels span 12.8 noise units.
                float a = GradientNoise.Sample(x * 0.1f + seed, y * 0.1f), b = GradientNoise.Sample(x * 0.1f, y * 0.1f + seed);
                // A normal map centres red and green on 128: a sample of 0.5 gives 178, which the
                // raw shader decodes to about 0.4. Samples within ±1 stay between 28 and 228,
                // inside a byte. Blue has to be above zero, since the raw shader takes zero blue
                // as no slope.
                px[y * size + x] = normal
                    ? new Color32((byte)(128 + 100 * a), (byte)(128 + 100 * b), 255, 255)
                    : new Color32((byte)(40 + 30 * a), (byte)(90 + 40 * b), 120, 255);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static Cubemap Sky()
    {
        var cube = new Cubemap(64) { name = "bench sky" };
        var tints = new EngineApi.Color[] { new(0.9f, 0.6f, 0.4f, 1), new(0.4f, 0.6f, 0.9f, 1), new(0.7f, 0.85f, 1f, 1), new(0.2f, 0.25f, 0.2f, 1), new(0.8f, 0.8f, 0.6f, 1), new(0.5f, 0.7f, 0.8f, 1) };
        // One flat tint per face, which lets SetupRaw rebuild a face from a single pixel.
        for (int f = 0; f < 6; f++) cube.FillFace(f, tints[f]);
        return cube;
    }

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine() => BuildEngine(SurfaceShaders.WaterName);

    // the built-in without its box projection: what that costs per pixel on a software rasterizer
    [GlobalSetup(Target = nameof(EngineNoBox))]
    public void SetupNoBox()
    {
        // Replace returns the text unchanged when it finds no match, so the built-in source must
        // keep both of these exact spellings. The new name is what BuildEngine looks up, and it
        // keeps the variant apart from the built-in shader.
        EngineApi.Shader.Load(SurfaceShaders.Water.Replace("@shader Orrery/Water", "@shader Bench/WaterNoBox").Replace("boxProject(r, v_world)", "r"), "bench");
        BuildEngine("Bench/WaterNoBox");
    }

    [Benchmark(Description = "engine: water surface frame, no box projection")]
    public void EngineNoBox() => _runner!.RunFrame();

    // the window, the engine's frame runner and the camera looking at the pool, before anything to draw
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_device), nameof(_runner))]
    private void OpenEngine()
    {
        _device = Orrery.Benchmarks.Rendering.BenchWindow.Open(640, 360);
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install();
        var camGo = new GameObject("cam");
        camGo.transform.position = s_eye;
        camGo.transform.LookAt(Vector3.Zero, Axes.Up);
        camGo.AddComponent<EngineApi.Camera>();
    }

    private void BuildEngine(string shaderName)
    {
        OpenEngine();
        var probe = new GameObject("probe").AddComponent<ReflectionProbe>();
        probe.size = new Vector3(40, 20, 40);
        // The cube map is handed over ready made, with the same tints that SetupRaw uploads.
        probe.customBakedTexture = Sky();
        var m = new EngineApi.Material(EngineApi.Shader.Find(shaderName)!) { mainTexture = Noise(128, 3, false) };
        m.SetTexture("_NormalTex", Noise(128, 7, true));
        m.SetTexture("_NormalTex2", Noise(128, 11, true));
        var root = new GameObject("pool");
        var surface = new GameObject("surface");
        surface.transform.SetParent(root.transform, false);
        surface.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(1, 1, 40f);
        surface.AddComponent<MeshRenderer>().sharedMaterial = m;
        surface.AddComponent<QxWaterEffect>();
        // The controller is given the parent object, while the renderer and the water effect sit
        // on its child.
        new GameObject("water").AddComponent<WaterCtrl>().watchGameObject = root;
        // Runs first-frame work before anything is measured.
        for (int i = 0; i < 10; i++) _runner.RunFrame();
        // With the variable set, one more frame follows the request so that there is a frame to
        // capture. It all happens in setup, outside the timings.
        if (Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir) { _device.RequestScreenshot(Path.Combine(dir, "engine-water.png")); _runner.RunFrame(); }
    }

    [Benchmark(Description = "engine: water surface frame")]
    public void Engine() => _runner!.RunFrame();

    // what a frame of the engine costs before it draws anything: the same camera and clear, no surface
    [GlobalSetup(Target = nameof(EngineEmpty))]
    public void SetupEmpty()
    {
        OpenEngine();
        for (int i = 0; i < 10; i++) _runner.RunFrame();
    }

    [Benchmark(Description = "engine: the same camera, nothing drawn")]
    public void EngineEmpty() => _runner!.RunFrame();

    [GlobalSetup(Target = nameof(RawEmpty))]
    public void SetupRawEmpty()
    {
        // No engine renderer or frame runner is installed here, so the benchmark times raylib's
        // own begin, clear and present.
        _device = Orrery.Benchmarks.Rendering.BenchWindow.Open(640, 360);
        _rawCamera = new Camera3D(s_eye, Vector3.Zero, Axes.Up, 60, CameraProjection.Perspective);
    }

    [Benchmark(Description = "raylib: clear only")]
    public void RawEmpty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(_rawCamera);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// vertexPosition, mvp and matModel are names raylib looks up by itself when it loads a shader;
    /// renamed, they would no longer be filled in. World position is passed on in place of texture
    /// coordinates.
    /// </summary>
    private const string RawVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp; uniform mat4 matModel;
        out vec3 v_world;
        void main() { v_world = (matModel * vec4(vertexPosition, 1.0)).xyz; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// In adjust, x weights the colour texture, y the reflection, z how far the slope shifts the
    /// texture lookup, and w how far it tilts the normal. With Raw's values and a black waterColor
    /// the result is 0.5 × texture + 0.6 × reflection.
    /// </summary>
    private const string RawFragment = """
        #version 330
        in vec3 v_world;
        uniform sampler2D texture0; uniform sampler2D texture1; uniform sampler2D texture2; uniform samplerCube reflCube;
        uniform vec4 texScale; uniform vec4 texOffset; uniform vec4 normalScale; uniform vec4 adjust; uniform vec4 waterColor; uniform vec3 cameraPos;
        out vec4 o;
        vec2 slope(sampler2D map, vec2 uv) { vec4 t = texture(map, uv); return t.b > 0.0 ? t.rg * 2.0 - 1.0 : vec2(0.0); }
        void main()
        {
            vec2 s = slope(texture1, (v_world.xz + texOffset.xy) * normalScale.x) + slope(texture2, (v_world.xz + texOffset.zw) * normalScale.y);
            vec3 tex = texture(texture0, v_world.xz * texScale.xy + s * adjust.z).rgb;
            vec3 color = waterColor.rgb + tex * adjust.x;
            vec3 n = normalize(vec3(s.x * adjust.w, 1.0, s.y * adjust.w));
            vec3 r = reflect(normalize(v_world - cameraPos), n);
            color += texture(reflCube, r).rgb * adjust.y;
            o = vec4(color, waterColor.a);
        }
        """;

    private static Raylib_cs.Texture2D Upload(EngineApi.Texture2D t)
    {
        var img = Raylib.GenImageColor(t.width, t.height, Raylib_cs.Color.White);
        unsafe
        {
            // GenImageColor allocates four bytes per pixel, matching Color32. The writes are
            // unchecked, so the image must have exactly as many pixels as the source array.
            var dst = (Color32*)img.Data;
            var src = t.GetPixels32();
            for (int i = 0; i < src.Length; i++) dst[i] = src[i];
        }
        var tex = Raylib.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the CPU copy can be freed.
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Repeat);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    [GlobalSetup(Target = nameof(Raw))]
    public unsafe void SetupRaw()
    {
        _device = Orrery.Benchmarks.Rendering.BenchWindow.Open(640, 360);
        _rawMesh = Raylib.GenMeshPlane(40, 40, 1, 1);
        _rawMaterial = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(RawVertex, RawFragment);
        _rawMaterial.Shader = shader;
        _rawMaterial.Maps[0].Texture = Upload(Noise(128, 3, false));
        _rawMaterial.Maps[1].Texture = Upload(Noise(128, 7, true));
        _rawMaterial.Maps[2].Texture = Upload(Noise(128, 11, true));
        // DrawMesh binds Maps[i] to texture unit i and writes i to the i-th location counted from
        // MapAlbedo. Metalness and normal therefore just mean slots 1 and 2 here. Locs is a
        // pointer shared with the copy already stored in _rawMaterial, so setting it afterwards
        // still takes effect.
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "texture1");
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "texture2");
        var strip = Raylib.GenImageColor(64, 64 * 6, Raylib_cs.Color.White);
        var sky = Sky();
        // Face f becomes the f-th 64-pixel square from the top, so face 2 starts at y = 128. The
        // vertical line layout reads the squares back in that order.
        for (int f = 0; f < 6; f++) { var c = (Color32)sky.GetPixel(f, 0, 0); Raylib.ImageDrawRectangle(ref strip, 0, f * 64, 64, 64, new Raylib_cs.Color(c.r, c.g, c.b, c.a)); }
        _rawCube = Raylib.LoadTextureCubemap(strip, CubemapLayout.LineVertical);
        Raylib.UnloadImage(strip);
        // GetShaderLocation returns -1 for a name the compiled shader doesn't use, and setting a
        // value there does nothing. A misspelt name would show only as a wrong picture.
        _locOffset = Raylib.GetShaderLocation(shader, "texOffset");
        _locScale = Raylib.GetShaderLocation(shader, "texScale");
        _locNormal = Raylib.GetShaderLocation(shader, "normalScale");
        _locAdjust = Raylib.GetShaderLocation(shader, "adjust");
        _locColor = Raylib.GetShaderLocation(shader, "waterColor");
        _locCube = Raylib.GetShaderLocation(shader, "reflCube");
        _locCamera = Raylib.GetShaderLocation(shader, "cameraPos");
        // With 60 degrees of vertical view, the middle of the top edge looks 15 degrees down and
        // meets the water near z = 16.4, inside the plane's edge at 20.
        _rawCamera = new Camera3D(s_eye, Vector3.Zero, Axes.Up, 60, CameraProjection.Perspective);
        for (int i = 0; i < 10; i++) Raw();
        if (Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir)
        {
            Raw();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, Path.Combine(dir, "raw-water.png"));
            Raylib.UnloadImage(img);
        }
    }

    [Benchmark(Baseline = true, Description = "raylib: the same water shader, DrawMesh")]
    public void Raw()
    {
        var shader = _rawMaterial.Shader;
        // Moves 0.01 units per 60 frames, the two maps in opposite directions. The step is per
        // call, not per elapsed time, so slow frames don't change what is drawn.
        _offset += new Vector4(0.01f, 0.01f, -0.01f, -0.01f) / 60f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(_rawCamera);
        Raylib.SetShaderValue(shader, _locOffset, _offset, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _locScale, new Vector4(0.05f, 0.05f, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _locNormal, new Vector4(0.01f, 0.01f, 0.01f, 0.01f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _locAdjust, new Vector4(0.5f, 0.6f, 0.1f, 0.1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _locColor, new Vector4(0, 0, 0, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _locCamera, s_eye, ShaderUniformDataType.Vec3);
        // A sampler uniform holds a texture unit number. Unit 5 is clear of units 0 to 2, which
        // DrawMesh binds from the material.
        Raylib.SetShaderValue(shader, _locCube, 5, ShaderUniformDataType.Int);
        // Flushes whatever raylib has batched before the texture bindings are changed by hand.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(5);
        Rlgl.EnableTextureCubemap(_rawCube.Id);
        // Makes unit 0 active again, so that later binds don't land on the cube map's unit.
        Rlgl.ActiveTextureSlot(0);
        Raylib.DrawMesh(_rawMesh, _rawMaterial, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Engine state is reset while the window still exists. The raylib benchmarks pass through
        // here too, though they never started the engine.
        FrameLoop.Reset();
        RenderingState.Reset();
        _device?.Dispose();
    }
}
