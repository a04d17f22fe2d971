/*
 * Measures what static batching saves on one frame by running the same cube grid twice, once with
 * a renderer per cube and once combined. Both benchmark bodies are the same RunFrame call, so the
 * whole difference comes from the setup, which passes a flag to Scene. Scene opens the window,
 * builds camera, cubes and materials, optionally combines them, then warms up and checks the draw
 * count before anything is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// One frame of the 2,000-cube static scene with 4 materials: batched by <see cref="StaticBatchRoot"/> (the engine's
/// static batching) against the same renderers drawn one by one. The setup checks the draw counts (2,000 against at
/// most 8). Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*StaticBatch*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class StaticBatchBenchmarks
{
    private const int Columns = 50, Rows = 40, Count = Columns * Rows;
    private FrameRunner? _runner;
    private RaylibDevice? _device;

    private void Scene(bool batched)
    {
        _device = Orrery.Benchmarks.Rendering.BenchWindow.Open(640, 360);
        _device.keepOpenOnDispose = true;
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install().instancing = false;   // unbatched means one draw per renderer here
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 60, 0);
        // The camera looks straight down, so world up would be parallel to the view direction; the
        // Z axis serves as the up vector instead.
        camGo.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var cam = camGo.AddComponent<EngineApi.Camera>();
        cam.fieldOfView = 60; cam.farClipPlane = 200;
        var mesh = Primitives.Cube();
        var unlit = EngineApi.Shader.Find(BuiltinShaders.UnlitName)!;
        var mats = new[] { new EngineApi.Color(0.8f, 0.5f, 0.3f, 1), new(0.3f, 0.8f, 0.5f, 1), new(0.5f, 0.3f, 0.8f, 1), new(0.8f, 0.8f, 0.3f, 1) }
            .Select(c => new EngineApi.Material(unlit) { color = c }).ToArray();
        var objects = new GameObject?[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("cube " + i) { isStatic = true };
            // The integer division i / Columns gives the row, while the float halves centre the
            // grid. Cube 0 lands at (-40, 0, -32) and cube 1999, column 49 of row 39, at (38.4, 0,
            // 30.4).
            go.transform.position = new Vector3((i % Columns - Columns / 2f) * 1.6f, 0, (i / Columns - Rows / 2f) * 1.6f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            // Neighbours cycle through the materials, giving 500 cubes to each.
            go.AddComponent<MeshRenderer>().sharedMaterial = mats[i % 4];
            objects[i] = go;
        }
        if (batched)
        {
            var host = new GameObject("scene").AddComponent<StaticBatchRoot>();
            host.staticGameObjects = objects;
            host.doCombineStaticBatch();
            // Combining may not be finished when the call returns, so frames run until the first
            // cube reports that it belongs to a batch.
            _runner.RunUntil(() => objects[0]!.GetComponent<MeshRenderer>()!.isPartOfStaticBatch, 1000);
        }
        for (int i = 0; i < 10; i++) _runner.RunFrame();
        int drawn = _device.draws.Count(c => c.kind == DrawKind.Mesh);
        // Throwing here stops a run whose scene is not in the intended state, so its timing is
        // never reported under the wrong label.
        if (batched ? drawn > 8 : drawn != Count) throw new InvalidOperationException((batched ? "batched" : "unbatched") + " scene drew " + drawn + " draws");
        Console.WriteLine("// draw calls " + (batched ? "batched" : "unbatched") + ": " + drawn);
    }

    [GlobalSetup(Target = nameof(Unbatched))] public void SetupUnbatched() => Scene(false);
    [GlobalSetup(Target = nameof(Batched))] public void SetupBatched() => Scene(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    [Benchmark(Baseline = true, Description = "2000 renderers, 4 materials, one by one")]
    public void Unbatched() => _runner!.RunFrame();

    [Benchmark(Description = "the same, batched by StaticBatchRoot")]
    public void Batched() => _runner!.RunFrame();
}
