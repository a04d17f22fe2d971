using EngineApi;

namespace Orrery.Benchmarks.Rendering;

/// <summary>A fresh engine and a real window for the rendering benchmarks (run them under xvfb-run).</summary>
internal static class BenchWindow
{
    public static RaylibDevice Open(int width = 640, int height = 360, string title = "bench")
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        var d = RaylibDevice.Open(new WindowOptions { title = title, width = width, height = height, vsync = false, resizable = false }, false, out var msg);
        return d as RaylibDevice ?? throw new InvalidOperationException("The rendering benchmarks need a display (run under xvfb-run): " + msg);
    }
}
