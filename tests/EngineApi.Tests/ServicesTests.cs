/*
 * Covers the engine's static services: logging, input, application settings, layers and tags, and
 * the headless graphics device. Input tests push events through InputFeed, run a frame and then
 * read Input, since events become visible only with the next frame. Log tests read back what a
 * capturing sink received. Settings, tags and sinks are shared by the whole process, so some tests
 * put back what they changed.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests;

public class ServicesTests : EngineTestBase
{
    [Fact]
    public void Log_channels_reach_sinks_unchanged_and_a_file_when_opened()
    {
        // The folder does not exist yet, so opening the log also has to create it. The random name
        // keeps runs apart.
        var path = Path.Combine(Path.GetTempPath(), "orrery-log-" + Guid.NewGuid().ToString("N"), "game.log");
        Log.OpenFile(path);
        try
        {
            Log.Info("plain line");
            Log.Warning("careful: 3");
            Log.Error("doBuffer failed! config.lua");
            Log.Exception(new InvalidDataException("bad bytes"));
            // A null message is logged as the text "Null" rather than being dropped or throwing.
            Log.Info(null);
        }
        finally { Log.CloseFile(); }
        Assert.Equal(new[] { "plain line", "Null" }, log.Messages(LogChannel.Log));
        Assert.Equal(new[] { "careful: 3" }, log.Messages(LogChannel.Warning));
        Assert.Equal(new[] { "doBuffer failed! config.lua" }, log.Messages(LogChannel.Error));
        var ex = Assert.Single(log.entries, e => e.channel == LogChannel.Exception);
        Assert.IsType<InvalidDataException>(ex.exception);
        // Only the start is compared, which leaves room for further exception text after the
        // message.
        Assert.StartsWith("System.IO.InvalidDataException: bad bytes", ex.message);
        var lines = File.ReadAllLines(path);
        Assert.Equal("plain line", lines[0]);                 // no prefix, no time stamp
        // Index 2 is the third call, so entries of different channels share the file in call
        // order.
        Assert.Equal("doBuffer failed! config.lua", lines[2]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// Each of the 200 messages is different, so a lost entry or one overwritten by another thread
    /// lowers the distinct count.
    /// </summary>
    [Fact]
    public void Log_from_other_threads_is_captured_whole()
    {
        Parallel.For(0, 200, i => Log.Warning("w" + i));
        Assert.Equal(200, log.Messages(LogChannel.Warning).Distinct().Count());
    }

    /// <summary>
    /// Down and up flags last for one frame, while GetKey follows the held state. Space goes down
    /// before frame 1, is merely held in frame 2 and is released before frame 3.
    /// </summary>
    [Fact]
    public void Keys_report_down_and_up_for_one_frame_even_when_both_happen_between_frames()
    {
        Assert.Equal(27, (int)KeyCode.Escape);
        Assert.Equal(319, (int)KeyCode.Menu);
        InputFeed.KeyDown(KeyCode.Space);
        runner.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space) && Input.GetButtonDown("Jump"));
        runner.RunFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        InputFeed.KeyUp(KeyCode.Space);
        InputFeed.KeyDown(KeyCode.Escape);
        // Pressed and released with no frame between: the next frame must report both edges, with
        // the key not held.
        InputFeed.KeyUp(KeyCode.Escape);
        runner.RunFrame();
        Assert.True(Input.GetKeyUp(KeyCode.Space) && !Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));
        InputFeed.Text('h'); InputFeed.Text('é');
        runner.RunFrame();
        Assert.False(Input.GetKeyUp(KeyCode.Escape) || Input.anyKey);
        Assert.Equal("hé", Input.inputString);
        // Typed text belongs to one frame, so a frame without new characters clears it.
        runner.RunFrame();
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void Mouse_touches_and_axes()
    {
        InputFeed.MousePosition(new Vector2(100, 50));
        // Fixes the starting position at (100, 50). The next frame then sees a move of (10, -10),
        // which the axes scale by 0.1 to 1 and -1; the scroll of 2 becomes 0.2 in the same way.
        runner.RunFrame();
        InputFeed.MousePosition(new Vector2(110, 40));
        InputFeed.MouseButton(0, true);
        InputFeed.KeyDown(KeyCode.D);
        InputFeed.Scroll(new Vector2(0, 2));
        InputFeed.SetTouches([new Touch { fingerId = 3, position = new Vector2(5, 6), phase = TouchState.Began }]);
        runner.RunFrame();
        Assert.Equal(new Vector3(110, 40, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetButton("Fire1"));
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(1, Input.touchCount);
        // GetTouch takes a position in the current list, not a finger id: finger 3 is at index 0,
        // and index 1 is out of range with one touch.
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
        var e = Assert.Throws<ArgumentException>(() => Input.GetAxis("Strafe"));
        Assert.Contains("'Strafe'", e.Message);
        // An unknown axis throws until it is defined; afterwards it reads 0 because neither of its
        // keys is down.
        Input.DefineAxis("Strafe", KeyCode.E, KeyCode.Q);
        Assert.Equal(0f, Input.GetAxis("Strafe"));
    }

    [Fact]
    public void Application_paths_build_kind_and_identifier_checks()
    {
        var root = Path.Combine(Path.GetTempPath(), "orrery-app-" + Guid.NewGuid().ToString("N"));
        Application.Configure(new ApplicationSettings
        {
            identifier = "com.example.demo",
            buildKind = BuildKind.Development,
            dataPath = root,
            persistentDataPath = Path.Combine(root, "persist"),
        });
        Assert.Equal(BuildKind.Development, Application.buildKind);
        Assert.True(Application.isDebugBuild);
        Assert.False(Application.isEditor);
        Assert.Equal(Path.Combine(root, "StreamingAssets"), Application.streamingAssetsPath);
        // The test never creates this folder, so Configure must have done so.
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Assert.Equal(PlatformKind.LinuxPlayer, Application.platform);
        // Values with path separators, a leading dot or a space are refused.
        foreach (var bad in new[] { "../etc", "a/b", "", ".hidden", "x y" })
            Assert.Throws<ArgumentException>(() => Application.Configure(new ApplicationSettings { identifier = bad }));
        Assert.Equal("com.example.demo", Application.identifier);   // a refused configuration changes nothing

        Application.targetFrameRate = 30;
        Assert.Equal(30, Application.targetFrameRate);
        // Zero is stored as -1, so a reader has a single value to test for when no rate is set.
        Application.targetFrameRate = 0;
        Assert.Equal(-1, Application.targetFrameRate);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.sleepTimeout);
        // Configuring does not start play; the first frame does.
        Assert.False(Application.isPlaying);
        runner.RunFrame();
        Assert.True(Application.isPlaying);
        // Puts default settings back first, so no configured path refers to the folder deleted
        // next.
        Application.Configure(new ApplicationSettings());
        Directory.Delete(root, true);
    }

    [Fact]
    public void Layers_and_tags()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        // Goes from name to number and back, so the check holds whichever numbers the layers have.
        foreach (var n in new[] { "3DUI", "AttackCollider", "DetectCollider" })
            Assert.Equal(n, LayerMask.LayerToName(LayerMask.NameToLayer(n)));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("", LayerMask.LayerToName(40));
        // An unknown name adds no bit: the result is 512 + 1024 = 1536, the same as without
        // "Nope".
        int mask = LayerMask.GetMask("AttackCollider", "DetectCollider", "Nope");
        Assert.Equal((1 << 9) | (1 << 10), mask);
        Assert.True(((LayerMask)mask).Contains(10));

        var go = new GameObject("g");
        var e = Assert.Throws<ArgumentException>(() => go.tag = "Enemy");
        Assert.Contains("'Enemy'", e.Message);
        // A tag must be defined before it can be assigned; the same assignment threw just above.
        Tags.Define("Enemy");
        go.tag = "Enemy";
        Assert.Same(go, GameObject.FindWithTag("Enemy"));
        // Layers run from 0 to 31, one per mask bit. Looking up a number outside that range gives
        // an empty name, but assigning one throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    /// <summary>
    /// The draw list holds the last frame only, while totalDraws goes on counting: three frames of
    /// one draw leave one entry and a total of 3.
    /// </summary>
    [Fact]
    public void Null_device_records_the_renderers_draws_per_frame()
    {
        FrameLoop.renderer = new OneDraw();
        runner.RunFrames(3);
        var dev = runner.device;
        Assert.Equal(3, dev.frameCount);
        var d = Assert.Single(dev.draws);
        Assert.Equal(DrawKind.Mesh, d.kind);
        Assert.Equal(3, d.subMesh);
        Assert.Equal(3, dev.totalDraws);
    }

    private sealed class OneDraw : IFrameRenderer
    {
        /// <summary>
        /// Stores the frame number in subMesh, so the test can tell which frame the remaining draw
        /// came from.
        /// </summary>
        public void Render(IGraphicsDevice device) => device.Submit(new DrawCommand { kind = DrawKind.Mesh, subMesh = Time.frameCount, matrix = Matrix4x4.Identity });
    }
}

public class LogSinkFailureTests : EngineTestBase
{
    private sealed class Broken : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("sink is gone");
    }

    [Fact]
    public void A_failing_sink_does_not_reach_the_caller_and_other_sinks_still_get_the_entry()
    {
        var broken = new Broken();
        Log.AddSink(broken);
        // The order matters: the entry reaches the throwing sink first, so receiving it here shows
        // that delivery went on past the failure.
        using var later = Log.Capture();           // added after the broken one
        try
        {
            Log.Error("still delivered");
            Assert.Equal(new[] { "still delivered" }, later.Messages(LogChannel.Error));
        }
        finally { Log.RemoveSink(broken); }
    }
}
