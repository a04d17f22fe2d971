using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>A fresh engine with the forward renderer on the headless device (deterministic 1/50 s frames).</summary>
public abstract class HeadlessRenderTest : IDisposable
{
    protected readonly HeadlessRunner runner;
    protected readonly LogCapture log;

    protected HeadlessRenderTest()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = Environment.GetEnvironmentVariable("ORRERY_TEST_LOG") == "1";
        runner = new HeadlessRunner(0.02f, 320, 240);
        ForwardRenderer.Install();
        log = Log.Capture();
    }

    protected IReadOnlyList<DrawCommand> Draws => runner.device.draws;

    protected List<DrawCommand> MeshDraws()
    {
        var l = new List<DrawCommand>();
        foreach (var d in Draws) if (d.kind == DrawKind.Mesh) l.Add(d);
        return l;
    }

    public virtual void Dispose()
    {
        log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    internal static Camera MakeCamera(string name, Vector3 position, Color background, float depth = 0)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.depth = depth;
        return cam;
    }

    internal static MeshRenderer MakeRenderer(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }
}

/// <summary>One window for the whole test run (raylib has one per process); null when there is no display.</summary>
public sealed class WindowFixture : IDisposable
{
    public RaylibDevice? device { get; private set; }
    public string? reason { get; private set; }

    public WindowFixture()
    {
        FrameLoop.Reset();
        Open();
    }

    private void Open()
    {
        var d = RaylibDevice.Open(new WindowOptions { title = "Orrery window tests", width = 320, height = 240, vsync = false, resizable = false }, false, out var msg);
        device = d as RaylibDevice;
        if (device is not null) { device.keepOpenOnDispose = true; Settle(device); }
        reason = msg;
    }

    /// <summary>
    /// Puts the real pointer in the middle of a new window and waits until the window layer has seen it there.
    /// The X server's pointer-enter event for a newly mapped window can arrive a few polls late (seen under a
    /// loaded machine); it then moved the pointer away from where a test had put it through the input feed, and
    /// a click test right after a reopen got no events at all.
    /// </summary>
    private static void Settle(RaylibDevice d)
    {
        Raylib_cs.Raylib.SetMousePosition(d.width / 2, d.height / 2);
        long until = Environment.TickCount64 + 3000;
        while (!Raylib_cs.Raylib.IsCursorOnScreen() && Environment.TickCount64 < until)
        {
            Raylib_cs.Raylib.PollInputEvents();
            Thread.Sleep(5);
        }
        for (int i = 0; i < 3; i++) { Raylib_cs.Raylib.PollInputEvents(); Thread.Sleep(5); } // the warp's own motion event
    }

    /// <summary>Closes the shared window (its GL context goes with it); tests after this one see no window until <see cref="Reopen"/>.</summary>
    public void Close()
    {
        if (device is null) return;
        device.keepOpenOnDispose = false;
        device.Dispose();
        device = null;
    }

    /// <summary>Closes the shared window and opens a new one with a new GL context.</summary>
    public RaylibDevice Reopen()
    {
        Close();
        return EnsureOpen();
    }

    /// <summary>
    /// The shared window, opened again when a test before this one closed it and failed before reopening it,
    /// so one failing test cannot leave the rest of the collection without a window.
    /// </summary>
    public RaylibDevice EnsureOpen()
    {
        if (device is null)
        {
            try { Open(); }
            catch (InvalidOperationException e) { reason = e.Message; }
        }
        return device ?? throw new InvalidOperationException("no window: " + reason);
    }

    public void Dispose()
    {
        if (device is null) return;
        device.keepOpenOnDispose = false;
        device.Dispose();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A test that needs a display; skipped (not failed) when none is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.IsAvailable(out var reason)) Skip = "Needs a display (" + reason + "); the test command runs under xvfb-run";
    }
}

/// <summary>Base of window tests: a fresh engine drawing on the shared window.</summary>
[Collection("Window")]
public abstract class WindowRenderTest : IDisposable
{
    protected readonly RaylibDevice device;
    protected readonly FrameRunner runner;
    protected readonly LogCapture log;

    protected WindowRenderTest(WindowFixture fixture)
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = Environment.GetEnvironmentVariable("ORRERY_TEST_LOG") == "1";
        device = fixture.EnsureOpen(); // WindowFact skips before we get here when there is no display
        runner = new FrameRunner(device, 0.02f);
        ForwardRenderer.Install();
        log = Log.Capture();
    }

    /// <summary>Runs one frame and returns the back buffer (rows bottom-up).</summary>
    protected Pixels RenderFrame()
    {
        Pixels? result = null;
        device.RequestReadback((px, w, h) => result = new Pixels(px, w, h));
        runner.RunFrame();
        Assert.True(result is not null, "no read-back happened");
        return result!;
    }

    public virtual void Dispose()
    {
        log.Dispose();
        FrameLoop.Reset();
        RenderingState.Reset();
    }
}

/// <summary>Read-back pixels, origin bottom-left.</summary>
public sealed class Pixels
{
    public readonly Color32[] data;
    public readonly int width, height;
    public Pixels(Color32[] data, int width, int height) { this.data = data; this.width = width; this.height = height; }
    public Color32 this[int x, int y] => data[y * width + x];
    public Color32 AtFraction(float fx, float fy) => this[(int)(fx * (width - 1)), (int)(fy * (height - 1))];

    public static void AssertNear(Color32 expected, Color32 actual, int tolerance = 6, string? where = null)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, "expected " + expected + " got " + actual + (where is null ? "" : " at " + where));
    }
}
