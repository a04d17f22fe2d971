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
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    private string BuildDemo()
    {
        string package = Path.Combine(_root, "demo.zip");
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = new PackageBuilder(new BuildOptions(Path.Combine(RepoRoot(), "demo"), package, false, null, "main"), o, e).Run();
        Assert.True(rc == 0, "orrery build demo failed: " + e);
        return package;
    }

    private string[] Args(string package, params string[] more) =>
        ["--package", package, "--data-dir", Path.Combine(_root, "data"), .. more];

    [Fact]
    public void The_demo_boots_animates_switches_its_effects_and_quits_on_escape_without_a_script_error()
    {
        string package = BuildDemo();
        Vector3? first = null, later = null;
        string? label = null;
        int? ready = null;
        var effects = new Dictionary<string, object?>();
        string? floorTexture = null;   // the arena comes from a bundle's scene, in over a few frames after boot
        var run = PlayerRun.Play(Args(package, "--headless", "--frames", "400"), afterFrame: (frame, _) =>
        {
            var shape = GameObject.Find("Shape1");
            if (ready is null && shape is not null) ready = frame;
            if (frame == ready + 5)
            {
                first = shape?.transform.position;
                floorTexture = GameObject.Find("Floor")?.GetComponent<MeshRenderer>()?.sharedMaterial?.mainTexture?.name;
                var character = GameObject.Find("Effects.Character");
                effects["parts"] = character?.GetComponent<SkinnedMeshRenderer>()?.sharedMesh?.subMeshCount;
                effects["mirrored"] = GameObject.Find("Particles mirrored")?.GetComponent<QxParticleRoot>()?.Scale.X;
                effects["graded"] = GameObject.Find("Main Camera")?.GetComponent<QxColorCorrectionLookup>()?.enabled;
                foreach (var k in EffectKeys) InputFeed.KeyDown(k);
            }
            if (frame == ready + 6) foreach (var k in EffectKeys) InputFeed.KeyUp(k);
            if (frame == ready + 8)
            {
                effects["particlesAfter"] = GameObject.Find("Effects.Particles")?.activeSelf;   // found while active only
                effects["gradedAfter"] = GameObject.Find("Main Camera")?.GetComponent<QxColorCorrectionLookup>()?.enabled;
                InputFeed.KeyDown(KeyCode.Alpha3);
            }
            if (frame == ready + 9) InputFeed.KeyUp(KeyCode.Alpha3);
            if (frame == ready + 11) effects["characterBack"] = GameObject.Find("Effects.Character")?.activeInHierarchy;
            if (frame == ready + 40)
            {
                effects["batched"] = GameObject.Find("Prop5")?.GetComponent<MeshRenderer>()?.isPartOfStaticBatch;  // gathered over frames
                InputFeed.KeyDown(KeyCode.Alpha2);
            }
            if (frame == ready + 41) InputFeed.KeyUp(KeyCode.Alpha2);
            if (frame == ready + 60)
            {
                later = shape?.transform.position;
                label = GameObject.Find("FrameTime")?.GetComponent<UIText>()?.text;
                InputFeed.KeyDown(KeyCode.Escape);
            }
            if (frame == ready + 61) InputFeed.KeyUp(KeyCode.Escape);
        });

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        Assert.True(run.Logged(LogChannel.Log, "[demo] started"), run.Output);
        Assert.NotNull(first);
        Assert.NotEqual(first, later);                                  // the update hub turns the ring
        Assert.StartsWith("frame time: ", label);                       // the scheduler refreshed the label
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
        Assert.Null(effects["particlesAfter"]);
        Assert.Equal(false, effects["gradedAfter"]);
        Assert.Equal(true, effects["characterBack"]);
        foreach (var m in new[] { "particles off", "batched field off", "merged character off", "colour grading off", "merged character on" })
            Assert.True(run.Logged(LogChannel.Log, "[demo] " + m), m);
    }

    private static readonly KeyCode[] EffectKeys = [KeyCode.Alpha1, KeyCode.Alpha3, KeyCode.Alpha4];

    [NeedsDisplayFact]
    public void The_demo_in_a_window_is_written_as_a_screenshot()
    {
        string package = BuildDemo();
        string shot = Path.Combine(RepoRoot(), "artifacts", "demo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        if (File.Exists(shot)) File.Delete(shot);
        RenderingState.Reset();

        var run = PlayerRun.Play(Args(package, "--frames", "75", "--screenshot", shot, "--at-frame", "70", "--width", "800", "--height", "450"));

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), shot);
        Assert.Equal((800, 450), (image.width, image.height));
        var distinct = new HashSet<Color32>();
        for (int y = 0; y < image.height; y += 10)
            for (int x = 0; x < image.width; x += 10)
                distinct.Add(image.GetPixel32(x, y));
        Assert.True(distinct.Count > 40, "only " + distinct.Count + " distinct colours in " + shot);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Orrery.slnx) not found above " + AppContext.BaseDirectory);
    }
}
