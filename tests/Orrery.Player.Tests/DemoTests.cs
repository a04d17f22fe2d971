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
    public void The_demo_boots_animates_and_quits_on_escape_without_a_script_error()
    {
        string package = BuildDemo();
        Vector3? first = null, later = null;
        string? label = null;
        var run = PlayerRun.Play(Args(package, "--headless", "--frames", "400"), afterFrame: (frame, _) =>
        {
            var shape = GameObject.Find("Shape1");
            // binding reports its progress one frame per even percent, so with every engine class bound the scene
            // exists from about frame 55 on
            if (frame == 80) first = shape?.transform.position;
            if (frame == 140)
            {
                later = shape?.transform.position;
                label = GameObject.Find("FrameTime")?.GetComponent<UIText>()?.text;
                InputFeed.KeyDown(KeyCode.Escape);
            }
            if (frame == 141) InputFeed.KeyUp(KeyCode.Escape);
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
    }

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
