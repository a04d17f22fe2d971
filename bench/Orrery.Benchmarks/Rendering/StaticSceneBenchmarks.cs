/*
 * Times one frame per benchmark, each with its own setup that opens the window, lays out the cubes
 * and runs ten untimed frames. Both setups take the cube positions from one method and match
 * camera height, field of view and tint, so the two pictures can be compared. The timed methods
 * depend on fields their setup fills, so the setup must run first. Both setups assign the device,
 * which the shared cleanup disposes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;
using Raylib_cs;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// One frame of a static scene of 2,000 cubes: the engine (scene objects, mesh renderers, culling, sorting,
/// draw commands, the GL device) against a hand-written raylib loop drawing the same meshes with an equivalent
/// shader. Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*StaticScene*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class StaticSceneBenchmarks
{
    private const int Columns = 50, Rows = 40, Count = Columns * Rows;
    private const float Spacing = 1.6f;

    private FrameRunner? _runner;
    private RaylibDevice? _device;

    private Raylib_cs.Mesh _rawMesh;
    private Raylib_cs.Material _rawMaterial;
    private Matrix4x4[] _rawTransforms = Array.Empty<Matrix4x4>();
    private Camera3D _rawCamera;

    /// <summary>
    /// Integer division by Columns gives the row. Index 0 lands at (-40, 0, -32) and index 1999,
    /// column 49 of row 39, at (38.4, 0, 30.4).
    /// </summary>
    private static Vector3 Position(int i) => new((i % Columns - Columns / 2f) * Spacing, 0, (i / Columns - Rows / 2f) * Spacing);

    private void OpenWindow()
    {
        _device = BenchWindow.Open(640, 360);
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        OpenWindow();
        _runner = new FrameRunner(_device!, 1f / 60f);
        // the baseline is 2,000 single draws, so this suite measures the per-draw path; the grouped one is
        // InstancedSceneBenchmarks
        ForwardRenderer.Install().instancing = false;
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 60, 0);
        // The camera looks straight down, parallel to Y, so Z has to serve as the up direction.
        camGo.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var cam = camGo.AddComponent<EngineApi.Camera>();
        cam.fieldOfView = 60; cam.farClipPlane = 200;
        var mesh = Primitives.Cube();
        var mat = new EngineApi.Material(EngineApi.Shader.Find(BuiltinShaders.UnlitName)!) { color = new EngineApi.Color(0.8f, 0.5f, 0.3f, 1) };
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("cube " + i) { isStatic = true };
            go.transform.position = Position(i);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        for (int i = 0; i < 10; i++) _runner.RunFrame(); // compile, upload, grow lists
        if (Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir) { _device!.RequestScreenshot(Path.Combine(dir, "engine.png")); _runner.RunFrame(); }
        int drawn = 0;
        foreach (var c in _device!.draws) if (c.kind == EngineApi.DrawKind.Mesh) drawn++;
        // A cube that was culled or merged into a grouped draw would make the comparison unequal,
        // so setup throws unless exactly 2,000 single mesh draws are recorded.
        if (drawn != Count) throw new InvalidOperationException("engine drew " + drawn + " of " + Count + " cubes");
    }

    [Benchmark(Description = "engine: 2000 mesh renderers")]
    public void EngineFrame() => _runner!.RunFrame();

    /// <summary>
    /// These attribute and uniform names are raylib's defaults, which it looks up when loading the
    /// shader; a renamed one would not be bound. The mvp raylib supplies already contains the model
    /// matrix.
    /// </summary>
    private const string RawVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel;
        out vec2 uv; out vec4 col; out vec3 world;
        void main() { uv = vertexTexCoord; col = vertexColor; world = (matModel * vec4(vertexPosition, 1.0)).xyz; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string RawFragment = """
        #version 330
        in vec2 uv; in vec4 col; in vec3 world;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        out vec4 o;
        void main() { o = texture(texture0, uv) * colDiffuse * col; }
        """;

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public void SetupRaw()
    {
        OpenWindow();
        _rawMesh = Raylib.GenMeshCube(1, 1, 1);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawMaterial.Shader = Raylib.LoadShaderFromMemory(RawVertex, RawFragment);
        // 204/255, 128/255 and 77/255 are about 0.8, 0.5 and 0.3, the engine material's colour.
        // Maps is a native pointer, hence the unsafe block.
        unsafe { _rawMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(204, 128, 77, 255); }
        _rawTransforms = new Matrix4x4[Count];
        // System.Numerics keeps the translation in the fourth row; transposing moves it to the
        // fourth column.
        for (int i = 0; i < Count; i++) _rawTransforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Position(i))); // raylib's layout
        // The field of view is vertical: from height 60 it reaches 60 × tan 30°, about 34.6, to
        // either side, enough for the outermost row at -32 plus half a cube.
        _rawCamera = new Camera3D(new Vector3(0, 60, 0.001f), Vector3.Zero, Vector3.UnitZ, 60, CameraProjection.Perspective);
        for (int i = 0; i < 10; i++) RawRaylibFrame();
        // Set only after the warm-up frames, so one extra untimed frame writes the picture.
        _shot = Environment.GetEnvironmentVariable("ORRERY_BENCH_SHOTS") is { } dir ? Path.Combine(dir, "raw.png") : null;
        if (_shot is not null) RawRaylibFrame();
    }

    private string? _shot;

    [Benchmark(Baseline = true, Description = "raw raylib loop: 2000 DrawMesh")]
    public void RawRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(_rawCamera);
        for (int i = 0; i < _rawTransforms.Length; i++) Raylib.DrawMesh(_rawMesh, _rawMaterial, _rawTransforms[i]);
        Raylib.EndMode3D();
        // The capture comes before EndDrawing swaps the buffers, and clearing the path leaves
        // later frames with just a null test.
        if (_shot is not null) { var img = Raylib.LoadImageFromScreen(); Raylib.ExportImage(img, _shot); Raylib.UnloadImage(img); _shot = null; }
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device!.Dispose();
    }
}
