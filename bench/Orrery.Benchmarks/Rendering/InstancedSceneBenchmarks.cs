using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Raylib_cs;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// One frame of 2,000 static cubes sharing a mesh and a material: the engine (scene objects, culling, sorting,
/// grouping into one instanced draw, the GL device) against raylib's <c>DrawMeshInstanced</c> of the same 2,000
/// transforms, and the engine with instancing switched off (2,000 draws) beside them. The engine draws with the
/// built-in unlit shader, which also applies the texture's scale-offset (and fog, in its fog variant, which this
/// scene without fog does not use); a fourth case draws with a content shader doing exactly what the raylib one
/// does, which leaves the renderer's own cost. Five launches: frame times on these machines differ by up to 2×
/// between processes, so one launch says little; read the median.
/// Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*InstancedScene*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 5, warmupCount: 5, iterationCount: 10)]
public class InstancedSceneBenchmarks
{
    private const int Columns = 50, Rows = 40, Count = Columns * Rows;
    private const float Spacing = 1.6f;

    private FrameRunner? _runner;
    private RaylibDevice? _device;

    private Raylib_cs.Mesh _rawMesh;
    private Raylib_cs.Material _rawMaterial;
    private Matrix4x4[] _rawTransforms = Array.Empty<Matrix4x4>();
    private Camera3D _rawCamera;
    private string? _shot;

    private static Vector3 Position(int i) => new((i % Columns - Columns / 2f) * Spacing, 0, (i / Columns - Rows / 2f) * Spacing);

    private void OpenWindow()
    {
        _device = BenchWindow.Open(640, 360);
    }

    // the raylib shader below, written for the engine: texture × colour × vertex colour, no fog
    private const string FlatShader = """
        @shader Bench/FlatInstanced
        @keywords INSTANCING
        @common
        uniform mat4 u_model; uniform mat4 u_viewProj; uniform sampler2D _MainTex; uniform vec4 _Color;
        @pass Main
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec4 a_color;
        #ifdef INSTANCING
        in mat4 a_instanceModel;
        #define OBJECT_TO_WORLD a_instanceModel
        #else
        #define OBJECT_TO_WORLD u_model
        #endif
        out vec2 v_uv; out vec4 v_color;
        void main() { v_uv = a_uv; v_color = a_color; gl_Position = u_viewProj * (OBJECT_TO_WORLD * vec4(a_position, 1.0)); }
        @fragment
        in vec2 v_uv; in vec4 v_color;
        out vec4 o;
        void main() { o = texture(_MainTex, v_uv) * _Color * v_color; }
        """;

    private void BuildScene(bool instancing, string shotName, string shaderName = BuiltinShaders.UnlitName)
    {
        OpenWindow();
        _runner = new FrameRunner(_device!, 1f / 60f);
        ForwardRenderer.Install().instancing = instancing;
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 60, 0);
        camGo.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var cam = camGo.AddComponent<EngineApi.Camera>();
        cam.fieldOfView = 60; cam.farClipPlane = 200;
        var mesh = Primitives.Cube();
        EngineApi.Shader.Load(FlatShader, "bench");
        var mat = new EngineApi.Material(EngineApi.Shader.Find(shaderName)!) { color = new EngineApi.Color(0.8f, 0.5f, 0.3f, 1) };
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("cube " + i) { isStatic = true };
            go.transform.position = Position(i);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        for (int i = 0; i < 10; i++) _runner.RunFrame(); // compile, upload, grow lists
        if (Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir) { _device!.RequestScreenshot(Path.Combine(dir, shotName)); _runner.RunFrame(); }
        int single = 0, instanced = 0, copies = 0;
        foreach (var c in _device!.draws)
        {
            if (c.kind == EngineApi.DrawKind.Mesh) single++;
            if (c.kind == EngineApi.DrawKind.MeshInstanced) { instanced++; copies += ((MeshInstances)c.payload!).count; }
        }
        bool ok = instancing ? instanced == 1 && copies == Count && single == 0 : single == Count && instanced == 0;
        if (!ok) throw new InvalidOperationException("engine drew " + single + " single draws and " + instanced + " instanced draws of " + copies + " copies");
    }

    [GlobalSetup(Target = nameof(EngineInstancedFrame))]
    public void SetupInstanced() => BuildScene(instancing: true, "engine-instanced.png");

    [Benchmark(Description = "engine: 2000 mesh renderers, instanced")]
    public void EngineInstancedFrame() => _runner!.RunFrame();

    [GlobalSetup(Target = nameof(EngineFlatInstancedFrame))]
    public void SetupFlatInstanced() => BuildScene(instancing: true, "engine-flat-instanced.png", "Bench/FlatInstanced");

    [Benchmark(Description = "engine: 2000 mesh renderers, instanced, raylib's shader")]
    public void EngineFlatInstancedFrame() => _runner!.RunFrame();

    [GlobalSetup(Target = nameof(EngineSingleFrame))]
    public void SetupSingle() => BuildScene(instancing: false, "engine-single.png");

    [Benchmark(Description = "engine: 2000 mesh renderers, instancing off")]
    public void EngineSingleFrame() => _runner!.RunFrame();

    // raylib's DrawMeshInstanced multiplies by mvp = view * projection and reads the matrix from the
    // attribute it finds at the model-matrix location
    private const string RawVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor; in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 uv; out vec4 col; out vec3 world;
        void main() { vec4 w = instanceTransform * vec4(vertexPosition, 1.0); uv = vertexTexCoord; col = vertexColor; world = w.xyz; gl_Position = mvp * w; }
        """;

    private const string RawFragment = """
        #version 330
        in vec2 uv; in vec4 col; in vec3 world;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        out vec4 o;
        void main() { o = texture(texture0, uv) * colDiffuse * col; }
        """;

    [GlobalSetup(Target = nameof(RawInstancedFrame))]
    public unsafe void SetupRaw()
    {
        OpenWindow();
        _rawMesh = Raylib.GenMeshCube(1, 1, 1);
        _rawMaterial = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(RawVertex, RawFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _rawMaterial.Shader = shader;
        _rawMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(204, 128, 77, 255);
        _rawTransforms = new Matrix4x4[Count];
        for (int i = 0; i < Count; i++) _rawTransforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Position(i))); // raylib's layout
        _rawCamera = new Camera3D(new Vector3(0, 60, 0.001f), Vector3.Zero, Vector3.UnitZ, 60, CameraProjection.Perspective);
        for (int i = 0; i < 10; i++) RawInstancedFrame();
        _shot = Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir ? Path.Combine(dir, "raw-instanced.png") : null;
        if (_shot is not null) RawInstancedFrame();
    }

    [Benchmark(Baseline = true, Description = "raylib: one DrawMeshInstanced of 2000")]
    public void RawInstancedFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(_rawCamera);
        Raylib.DrawMeshInstanced(_rawMesh, _rawMaterial, _rawTransforms, _rawTransforms.Length);
        Raylib.EndMode3D();
        if (_shot is not null) { var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, _shot); Raylib.UnloadImage(img); _shot = null; }
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device!.Dispose();
    }
}
