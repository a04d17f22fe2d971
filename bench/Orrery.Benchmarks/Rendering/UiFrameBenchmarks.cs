/*
 * Builds the whole canvas once in setup, then times nothing but the frame runner over it. No
 * element is changed between frames, so allocations reported per frame come from the engine's own
 * frame work and not from building the UI.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// One frame of a static UI: a canvas with 200 images, 20 text labels and a raw image, plus the pointer
/// routing of the event system. Shows that drawing UI every frame does not allocate. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class UiFrameBenchmarks
{
    private FrameRunner? _runner;
    private RaylibDevice? _device;

    [GlobalSetup]
    public void Setup()
    {
        _device = BenchWindow.Open(640, 360, "bench ui");
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install();
        new GameObject("cam").AddComponent<EngineApi.Camera>();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        new GameObject("events").AddComponent<UIEventSystem>();
        for (int i = 0; i < 200; i++)
        {
            // Twenty images to a row, 30 units apart: index 45 is column 5 of row 2, at (-150,
            // -90). The 24-unit size leaves gaps of 6.
            var img = Element<UIImage>(canvas.transform, new Vector2(-300 + (i % 20) * 30, -150 + (i / 20) * 30), new Vector2(24, 24));
            img.color = new EngineApi.Color(i / 200f, 0.5f, 1 - i / 200f, 1);
        }
        for (int i = 0; i < 20; i++)
        {
            var t = Element<UIText>(canvas.transform, new Vector2(0, -160 + i * 16), new Vector2(400, 16));
            // The string is joined here, during setup, so its allocation stays out of the
            // measurement.
            t.text = "label number " + i + " with some text";
            t.fontSize = 12;
        }
        Element<UIRawImage>(canvas.transform, new Vector2(200, 100), new Vector2(64, 64)).texture = new RenderTexture(64, 64);
        // Runs first-frame work before timing starts.
        for (int i = 0; i < 10; i++) _runner.RunFrame();
    }

    private static T Element<T>(Transform parent, Vector2 pos, Vector2 size) where T : UIGraphic, new()
    {
        var go = new GameObject(typeof(T).Name);
        // The RectTransform is added and placed before the graphic, so the graphic joins an object
        // that already has its parent, size and position.
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    [Benchmark(Description = "engine: static UI frame (200 images, 20 texts)")]
    public void UiFrame() => _runner!.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _device!.Dispose();
}
