/*
 * Drives the LiveInspector component in a headless frame loop, opening and steering it through
 * simulated key presses, and checks its text lines, its draw calls and its memory use while
 * closed. The frame loop and the application settings are process-wide, so they are set before
 * each test and put back after it.
 */
using EngineApi;

namespace Orrery.Tests.diagnostics;

[Collection("engine")]
public sealed class LiveInspectorTests : IDisposable
{
    private readonly HeadlessRunner _runner;

    public LiveInspectorTests()
    {
        FrameLoop.Reset();
        Application.Configure(new ApplicationSettings { buildKind = BuildKind.Development });
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        ForwardRenderer.Install();
    }

    public void Dispose()
    {
        Application.Configure(new ApplicationSettings());
        FrameLoop.Reset();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that the next press of the same
    /// key counts as a new one. Each press therefore advances the loop by two frames.
    /// </summary>
    private void Press(KeyCode key)
    {
        InputFeed.KeyDown(key);
        _runner.RunFrame();
        InputFeed.KeyUp(key);
        _runner.RunFrame();
    }

    /// <summary>
    /// Counts the kinds of draw call the panel makes; these scenes have no other text or
    /// rectangles, so zero means the panel is not drawn.
    /// </summary>
    private int Drawn => _runner.device.draws.Count(d => d.kind is DrawKind.Text or DrawKind.Rectangle);

    [Fact]
    public void F1_opens_the_panel_with_the_hierarchy_components_and_counters_and_closes_it_again()
    {
        var world = new GameObject("World");
        var child = new GameObject("Lamp");
        child.transform.parent = world.transform;
        child.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        var boot = new GameObject(OrreryApp.GAME_OBJECT_NAME);
        var hub = boot.AddComponent<GlobalUpdateBehaviour>();
        OrreryApp.initGameObject = boot;
        var inspector = new GameObject("Inspector").AddComponent<LiveInspector>();
        _runner.RunFrames(3);
        Assert.False(inspector.isOpen);
        Assert.Equal(0, Drawn);

        Press(LiveInspector.ToggleKey);
        Assert.True(inspector.isOpen);
        Assert.True(Drawn > LiveInspector.GraphFrames, "the graph's bars and the text are drawn");
        string[] lines = inspector.lines.ToArray();
        Assert.Contains("Scene", lines);
        Assert.Contains("World", lines);
        Assert.Contains("  Lamp", lines);                                   // indented under its parent
        Assert.Contains("no VM (binding or shut down)", lines);
        Assert.Contains("  not initialised", lines);
        Assert.Contains(lines, l => l.StartsWith("  update ") && l.Contains(" fixed ") && l.Contains(" final "));
        Assert.True(hub.updateCounter > 0);

        // select the lamp: its transform's values by name
        while (inspector.selection != child.gameObject) Press(KeyCode.DownArrow);
        // The lines were copied with ToArray before the selection changed, so they are taken again
        // once the panel has had ten frames to rebuild them.
        _runner.RunFrames(10);
        lines = inspector.lines.ToArray();
        Assert.Contains("Components of Lamp", lines);
        Assert.Contains("  localPosition = (1, 2, 3)", lines);

        Press(LiveInspector.ToggleKey);
        Assert.False(inspector.isOpen);
        // Runs one more frame so that the draw calls counted next come from a frame that began
        // with the panel closed.
        _runner.RunFrame();
        Assert.Equal(0, Drawn);
    }

    [Fact]
    public void Closed_it_allocates_nothing_per_frame()
    {
        new GameObject("Inspector").AddComponent<LiveInspector>();
        _runner.RunFrames(200);                                             // warm up
        long Allocated(int frames)
        {
            // The counter covers the current thread only, so allocations on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _runner.RunFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long with = Allocated(500);
        // Starts over with a fresh loop and no inspector; the same renderer, warm-up and frame
        // count make the second figure a fair baseline.
        FrameLoop.Reset();
        var bare = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        ForwardRenderer.Install();
        bare.RunFrames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bare.RunFrames(500);
        long without = GC.GetAllocatedBytesForCurrentThread() - before;
        // The loop may allocate on its own, so the test does not ask for zero but for no more than
        // the baseline.
        Assert.True(with <= without, "500 frames with the closed inspector allocated " + with + " bytes, without it " + without);
    }
}
