/*
 * Shares one real window among the tests that compare pixels. The collection fixture opens it once
 * and closes it at the end, WindowFact skips tests when there is no display, and EffectsWindowTest
 * builds a new runner, renderer and log capture on the shared device for each test. Tests call
 * RenderFrame and then inspect the result with At and AssertNear.
 */
using EngineApi;

namespace Orrery.Tests.effects;

/// <summary>One window for this test process (raylib has one per process); null when there is no display.</summary>
public sealed class EffectsWindowFixture : IDisposable
{
    public RaylibDevice? device { get; }

    public EffectsWindowFixture()
    {
        FrameLoop.Reset();
        device = RaylibDevice.Open(new WindowOptions { title = "Orrery effect tests", width = 320, height = 240, vsync = false, resizable = false }, false, out _) as RaylibDevice;
        // Disposing the device during a test must not close the window that later tests draw in.
        if (device is not null) device.keepOpenOnDispose = true;
    }

    public void Dispose()
    {
        if (device is null) return;
        // Cleared first, since Dispose would otherwise leave the window open.
        device.keepOpenOnDispose = false;
        device.Dispose();
    }
}

[CollectionDefinition("EffectsWindow")]
public sealed class EffectsWindowCollection : ICollectionFixture<EffectsWindowFixture> { }

/// <summary>A test that needs a display; skipped (not failed) when none is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = "Needs a display (" + reason + "); the test command runs under xvfb-run";
    }
}

/// <summary>A fresh engine drawing on the shared window; frames are read back bottom row first.</summary>
[Collection("EffectsWindow")]
public abstract class EffectsWindowTest : IDisposable
{
    protected readonly RaylibDevice device;
    protected readonly FrameRunner runner;
    protected readonly LogCapture log;

    protected EffectsWindowTest(EffectsWindowFixture fixture)
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        // The fixture's device is null without a display, so derived classes should mark their
        // tests WindowFact, which skips them in that case.
        device = fixture.device!;
        runner = new FrameRunner(device, 0.02f);
        ForwardRenderer.Install();
        log = Log.Capture();
    }

    protected (Color32[] px, int w, int h) RenderFrame()
    {
        (Color32[] px, int w, int h)? result = null;
        // Requested before the frame runs, because the callback is filled in during RunFrame.
        device.RequestReadback((px, w, h) => result = (px, w, h));
        runner.RunFrame();
        Assert.True(result is not null, "no read-back happened");
        return result!.Value;
    }

    /// <summary>
    /// Takes fractions from 0 to 1, with fy = 0 at the bottom. For 320 × 240, (0.5, 0.5) gives row
    /// 119 and column 159, index 38239.
    /// </summary>
    protected static Color32 At((Color32[] px, int w, int h) f, float fx, float fy) => f.px[(int)(fy * (f.h - 1)) * f.w + (int)(fx * (f.w - 1))];

    /// <summary>
    /// Compares red, green and blue each within the tolerance; alpha is ignored.
    /// </summary>
    protected static void AssertNear(Color32 expected, Color32 actual, int tolerance, string where)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, "expected " + expected + " got " + actual + " at " + where);
    }

    public virtual void Dispose()
    {
        log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }
}
