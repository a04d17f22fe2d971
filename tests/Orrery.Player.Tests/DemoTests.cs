/*
 * Packs the repository's demo and plays it through PlayerRun.Play, headless for behaviour and in a
 * window for pictures. The headless tests work inside the afterFrame callback: it finds objects by
 * name, feeds keys through InputFeed and stores what it sees in locals that are asserted after the
 * run. The window tests compare pixels of screenshots written to the artifacts folder, which
 * outlives the temporary folder that Dispose deletes. RenderingState is reset before each window
 * run and after each test.
 */
using System.Numerics;
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The demo game of the repository, packed by the content tool and run by the Player.</summary>
public sealed class DemoTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-demo-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        RenderingState.Reset();
        // A folder that was never created raises DirectoryNotFoundException, an IOException, and
        // is ignored as well.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip is set, and shows the probe's reason.
        /// </summary>
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    private string BuildDemo() => Repository.BuildDemo(Path.Combine(_root, "demo.zip"));

    private string[] Args(string package, params string[] more) =>
        ["--package", package, "--data-dir", Path.Combine(_root, "data"), .. more];

    [Fact]
    public void The_demo_boots_animates_switches_its_effects_and_quits_on_escape_without_a_script_error()
    {
        string package = BuildDemo();
        Vector3? first = null, later = null;
        string? label = null;
        // The frame on which Shape1 first exists; the later steps count from it, because the
        // arena's load time is not fixed. While it is null, ready + 5 is null too and equals no
        // frame, so no step runs. If Shape1 appears on frame 12, the keys go down on 17 and up on
        // 18, the result is read on 20 and escape is pressed on 72.
        int? ready = null;
        // Values of mixed type, null where an object or component was missing. A step that never
        // ran leaves no entry, and reading it below throws.
        var effects = new Dictionary<string, object?>();
        string? floorTexture = null;   // the arena comes from a bundle's scene, in over a few frames after boot
        var run = PlayerRun.Play(Args(package, "--headless", "--frames", "400"), afterFrame: (frame, _) =>
        {
            var shape = GameObject.Find("Shape1");
            if (ready is null && shape is not null) ready = frame;
            // The state before the switches is read in the same callback that presses the keys,
            // ahead of the KeyDown calls.
            if (frame == ready + 5)
            {
                first = shape?.transform.position;
                floorTexture = GameObject.Find("Floor")?.GetComponent<MeshRenderer>()?.sharedMaterial?.mainTexture?.name;
                var character = GameObject.Find("Effects.Character");
                effects["parts"] = character?.GetComponent<SkinnedMeshRenderer>()?.sharedMesh?.subMeshCount;
                effects["mirrored"] = GameObject.Find("Particles mirrored")?.GetComponent<QxParticleRoot>()?.Scale.X;
                effects["graded"] = GameObject.Find("Main Camera")?.GetComponent<QxColorCorrectionLookup>()?.enabled;
                foreach (var k in s_effectKeys) InputFeed.KeyDown(k);
            }
            // Each key is released one frame after its press. Key 3 has to be up again before its
            // second press at ready + 8 can count as a new one.
            if (frame == ready + 6) foreach (var k in s_effectKeys) InputFeed.KeyUp(k);
            // Two frames after the release, the scripts have had time to act on the keys.
            if (frame == ready + 8)
            {
                effects["particlesAfter"] = GameObject.Find("Effects.Particles")?.activeSelf;   // found while active only
                effects["gradedAfter"] = GameObject.Find("Main Camera")?.GetComponent<QxColorCorrectionLookup>()?.enabled;
                // The second press of key 3 switches the character back on, which ready + 11
                // checks.
                InputFeed.KeyDown(KeyCode.Alpha3);
            }
            if (frame == ready + 9) InputFeed.KeyUp(KeyCode.Alpha3);
            if (frame == ready + 11) effects["characterBack"] = GameObject.Find("Effects.Character")?.activeInHierarchy;
            if (frame == ready + 40)
            {
                // Read before key 2 is pressed, since that key switches the batched field off.
                effects["batched"] = GameObject.Find("Prop5")?.GetComponent<MeshRenderer>()?.isPartOfStaticBatch;  // gathered over frames
                InputFeed.KeyDown(KeyCode.Alpha2);
            }
            if (frame == ready + 41) InputFeed.KeyUp(KeyCode.Alpha2);
            if (frame == ready + 60)
            {
                // 55 frames after the first reading, enough for the ring to have visibly turned.
                later = shape?.transform.position;
                label = GameObject.Find("FrameTime")?.GetComponent<UIText>()?.text;
                InputFeed.KeyDown(KeyCode.Escape);
            }
            if (frame == ready + 61) InputFeed.KeyUp(KeyCode.Escape);
        });

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        Assert.True(run.Logged(LogChannel.Log, "[demo] started"), run.Output);
        // Needed before the comparison: a null first would differ from any real position and let
        // the next check pass.
        Assert.NotNull(first);
        Assert.NotEqual(first, later);                                  // the update hub turns the ring
        Assert.StartsWith("frame time: ", label);                       // the scheduler refreshed the label
        // Takes the one character after the prefix: "frame time: 4" gives "4", while a label still
        // showing "-" there fails.
        Assert.DoesNotContain("-", label!["frame time: ".Length..][..1]);
        Assert.True(run.Logged(LogChannel.Log, "[demo] back pressed: quitting"));
        Assert.True(run.Logged(LogChannel.Log, "[demo] terminating"));  // escape quit long before frame 400
        Assert.True(run.Logged(LogChannel.Log, "[demo] arena ready"));  // the floor and ring came from the bundles
        Assert.Equal("floor", floorTexture);

        // the effects module (demo/scripts/demo/effects.lua) built its objects from Lua, and keys 1-4 switch them
        Assert.True(run.Logged(LogChannel.Log, "[demo] effects ready"), run.Output);
        Assert.Equal(6, effects["parts"]);                  // six skinned parts merged into one renderer
        Assert.Equal(true, effects["batched"]);
        Assert.Equal(-1f, effects["mirrored"]);
        Assert.Equal(true, effects["graded"]);
        // Null stands for switched off here, because GameObject.Find returns active objects only.
        Assert.Null(effects["particlesAfter"]);
        Assert.Equal(false, effects["gradedAfter"]);
        Assert.Equal(true, effects["characterBack"]);
        // The last message comes from the second press of key 3, the other four from the first
        // press of each key.
        foreach (var m in new[] { "particles off", "batched field off", "merged character off", "colour grading off", "merged character on" })
            Assert.True(run.Logged(LogChannel.Log, "[demo] " + m), m);
    }

    [Fact]
    public void Two_headless_runs_of_the_demo_give_the_same_log_and_the_same_scene()
    {
        // One package serves both runs, so a difference can only come from running it.
        // PlayerRun.Play resets the frame loop before and after a run, which lets the second start
        // over in the same process.
        string package = BuildDemo();
        (string[] log, string scene) Once()
        {
            string scene = "";
            var run = PlayerRun.Play(Args(package, "--headless", "--frames", "300", "--seed", "7"), afterFrame: (frame, _) =>
            {
                // The scene is taken on the last frame alone. If the callback never saw frame 300,
                // scene would stay empty and the NotEmpty check would fail.
                if (frame != 300) return;
                // One line per object, inactive ones included, with numbers rounded to five
                // decimals. Sorting by ordinal makes the text independent of the order in which
                // the objects are found.
                scene = string.Join("\n", EngineApi.Object.FindObjectsOfType<Transform>(includeInactive: true)
                    .Select(t => t.gameObject.name + " " + t.position.ToString("F5") + " " + new Vector4(t.rotation.X, t.rotation.Y, t.rotation.Z, t.rotation.W).ToString("F5") + " " + t.gameObject.activeSelf +
                        " " + t.gameObject.GetComponent<UIText>()?.text)
                    .Order(StringComparer.Ordinal));
            });
            Assert.Equal(0, run.ExitCode);
            return (run.Log.Select(e => e.channel + " " + e.message).ToArray(), scene);
        }

        var first = Once();
        var second = Once();

        // Two empty logs would be equal as well, so this and the next check prove that the runs
        // did something.
        Assert.Contains(first.log, l => l.Contains("[demo] started"));
        Assert.NotEmpty(first.scene);
        Assert.Equal(first.log, second.log);
        Assert.Equal(first.scene, second.scene);
    }

    /// <summary>
    /// Key 2 is left out because static batching gathers over several frames and is read at ready +
    /// 40, before that key is pressed.
    /// </summary>
    private static readonly KeyCode[] s_effectKeys = [KeyCode.Alpha1, KeyCode.Alpha3, KeyCode.Alpha4];

    [NeedsDisplayFact]
    public void The_demo_in_a_window_is_written_as_a_screenshot()
    {
        string package = BuildDemo();
        string shot = Path.Combine(Repository.Root(), "artifacts", "demo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // A picture from an earlier run must not stand in for one this run failed to write.
        if (File.Exists(shot)) File.Delete(shot);
        RenderingState.Reset();

        var run = PlayerRun.Play(Args(package, "--frames", "75", "--screenshot", shot, "--at-frame", "70", "--width", "800", "--height", "450"));

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        Assert.Equal((800, 450), (image.width, image.height));
        // Every tenth pixel both ways gives 80 x 45 = 3600 samples; an empty or single-coloured
        // window stays far below the 41 colours asked for.
        var distinct = new HashSet<Color32>();
        for (int y = 0; y < image.height; y += 10)
            for (int x = 0; x < image.width; x += 10)
                distinct.Add(image.GetPixel32(x, y));
        Assert.True(distinct.Count > 40, "only " + distinct.Count + " distinct colours in " + shot);
    }

    [NeedsDisplayFact]
    public void The_stats_overlay_is_drawn_over_the_demo_in_a_window()
    {
        string package = BuildDemo();
        string plain = Path.Combine(Repository.Root(), "artifacts", "demo-plain.png");
        string stats = Path.Combine(Repository.Root(), "artifacts", "demo-stats.png");
        Directory.CreateDirectory(Path.GetDirectoryName(stats)!);
        // Both pictures use the same size, seed and frame count, so --stats is the only option
        // that differs.
        Texture2D Shoot(string shot, params string[] more)
        {
            RenderingState.Reset();
            var run = PlayerRun.Play(Args(package, ["--frames", "75", "--screenshot", shot, "--width", "800", "--height", "450", "--seed", "1", .. more]));
            Assert.Equal(0, run.ExitCode);
            return Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        }

        var without = Shoot(plain);
        var with = Shoot(stats, "--stats");

        // the stats block (white text from (8, 96)) and the frame-time readout (dark blue, top-left, 9 px high)
        int White(Texture2D t, int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // Callers count y from the top, while row 0 of the texture is the bottom one:
                    // y = 0 reads row 449 of a 450-pixel picture.
                    var c = t.GetPixel32(x, t.height - 1 - y);
                    if (c.r > 230 && c.g > 230 && c.b > 230) n++;
                }
            return n;
        }
        // The demo may have white pixels of its own in this region, so the text has to add more
        // than 300 to the count of the plain picture.
        Assert.True(White(with, 8, 96, 200, 200) > White(without, 8, 96, 200, 200) + 300,
            "stats text: " + White(with, 8, 96, 200, 200) + " white pixels against " + White(without, 8, 96, 200, 200));
        bool darkBlue = false;
        for (int x = 0; x < 80 && !darkBlue; x++)
            for (int y = 0; y < 9 && !darkBlue; y++)
            {
                var c = with.GetPixel32(x, with.height - 1 - y);
                darkBlue = c.b > 90 && c.r < 40 && c.g < 40;
            }
        Assert.True(darkBlue, "no frame-time readout in the top-left corner");
    }

    [NeedsDisplayFact]
    public void F1_opens_the_inspector_over_the_demo_in_a_window_and_closes_it_again()
    {
        string package = BuildDemo();
        // Presses F1 on each listed frame and releases it on the next: none leaves the inspector
        // shut, 10 opens it, and 10 with 40 opens and closes it before the run ends at frame 75.
        Texture2D Shoot(string name, params int[] f1Frames)
        {
            string shot = Path.Combine(Repository.Root(), "artifacts", name);
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            RenderingState.Reset();
            var run = PlayerRun.Play(Args(package, "--frames", "75", "--screenshot", shot, "--width", "800", "--height", "450", "--seed", "1"),
                afterFrame: (frame, _) =>
                {
                    if (f1Frames.Contains(frame)) InputFeed.KeyDown(KeyCode.F1);
                    if (f1Frames.Contains(frame - 1)) InputFeed.KeyUp(KeyCode.F1);
                });
            Assert.Equal(0, run.ExitCode);
            return Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        }
        // mean brightness of the panel's region, the right 440 pixels
        static double Brightness(Texture2D t)
        {
            double sum = 0;
            int n = 0;
            // Samples every fourth pixel, starting 10 pixels inside the panel's left edge and
            // leaving out the 100 lowest rows. The result is a mean per channel from 0 to 255.
            for (int y = 100; y < t.height; y += 4)
                for (int x = t.width - 430; x < t.width; x += 4)
                {
                    var c = t.GetPixel32(x, y);
                    sum += c.r + c.g + c.b;
                    n++;
                }
            return sum / n / 3;
        }

        double closed = Brightness(Shoot("demo-no-inspector.png"));
        double open = Brightness(Shoot("demo-inspector.png", 10));
        double reopenedAndClosed = Brightness(Shoot("demo-inspector-closed.png", 10, 40));

        // The panel is dark, so an open one must at least halve the brightness. After closing, the
        // mean has to return to within 3 levels of the run that never opened it.
        Assert.True(open < closed * 0.5, "panel region " + open + " against " + closed + " without the panel");
        Assert.True(Math.Abs(reopenedAndClosed - closed) < 3, "after closing: " + reopenedAndClosed + " against " + closed);
    }
}
