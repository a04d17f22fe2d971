using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// One frame of a camera at 1280×720 whose picture goes through <see cref="QxColorCorrectionLookup"/> on the strip
/// path and on the 3D path, against the same camera with a plain copy (<c>Blit</c>) as its only effect.
/// Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*ColorLookup*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class ColorLookupBenchmarks
{
    private FrameRunner? _runner;
    private RaylibDevice? _device;

    private sealed class PlainCopy : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => RenderOps.Blit(source, destination);
    }

    private GameObject Camera()
    {
        _device = Orrery.Benchmarks.Rendering.BenchWindow.Open(1280, 720);
        _device.keepOpenOnDispose = true;
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -5);
        go.AddComponent<EngineApi.Camera>().backgroundColor = new EngineApi.Color(0.2f, 0.5f, 0.7f, 1);
        return go;
    }

    private void Warm() { for (int i = 0; i < 10; i++) _runner!.RunFrame(); }

    [GlobalSetup(Target = nameof(Copy))] public void SetupCopy() { Camera().AddComponent<PlainCopy>(); Warm(); }
    [GlobalSetup(Target = nameof(Strip))] public void SetupStrip() { Camera().AddComponent<QxColorCorrectionLookup>(); Warm(); }

    [GlobalSetup(Target = nameof(Table3D))]
    public void Setup3D()
    {
        var fx = Camera().AddComponent<QxColorCorrectionLookup>();
        fx.ForceUseLut2D = false;
        fx.tryCheckResources(false, true);
        if (!fx.usingLut3D || !fx.has3DTexture) throw new InvalidOperationException("the 3D path did not start");
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    [Benchmark(Baseline = true, Description = "plain Blit, 1280x720")]
    public void Copy() => _runner!.RunFrame();

    [Benchmark(Description = "lookup, strip path")]
    public void Strip() => _runner!.RunFrame();

    [Benchmark(Description = "lookup, 3D path")]
    public void Table3D() => _runner!.RunFrame();
}
