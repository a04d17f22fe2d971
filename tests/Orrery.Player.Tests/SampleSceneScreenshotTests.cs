using EngineApi;

namespace Orrery.Player.Tests;

public sealed class SampleSceneScreenshotTests
{
    /// <summary>Runs the sample in a window for a few frames and writes its screenshot as a test artifact.</summary>
    /// <summary>Skipped (not failed) without a display; the test command runs under xvfb-run.</summary>
    private sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        public NeedsDisplayFactAttribute() { if (!DisplayProbe.IsAvailable(out var why)) Skip = "Needs a display (" + why + ")"; }
    }

    [NeedsDisplayFact]
    public void The_sample_scene_renders_and_is_written_as_a_screenshot()
    {
        var path = Path.Combine(RepoRoot(), "artifacts", "sample-scene.png");
        if (File.Exists(path)) File.Delete(path);
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;

        int rc = Program.RunSample(headless: false, frames: 20, screenshot: path, width: 640, height: 360);

        Assert.Equal(0, rc);
        var bytes = File.ReadAllBytes(path);
        var image = Texture2D.FromImageBytes(bytes, path);
        Assert.Equal(640, image.width);
        Assert.Equal(360, image.height);
        // the picture is not one flat colour: sky, ground, shapes and UI differ
        var distinct = new HashSet<Color32>();
        for (int y = 0; y < image.height; y += 12)
            for (int x = 0; x < image.width; x += 12)
                distinct.Add(image.GetPixel32(x, y));
        Assert.True(distinct.Count > 50, "only " + distinct.Count + " distinct colours in " + path);
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    /// <summary>Shaders, meshes and textures made in the first window's GL context are made again in the second's.</summary>
    [NeedsDisplayFact]
    public void A_second_window_in_the_same_process_draws_the_scene_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orrery-two-windows-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            int[] colours = new int[2];
            for (int run = 0; run < 2; run++)
            {
                string path = Path.Combine(dir, "run" + run + ".png");
                FrameLoop.Reset();
                Log.consoleEnabled = false;
                Assert.Equal(0, Program.RunSample(headless: false, frames: 5, screenshot: path, width: 320, height: 180));
                var image = Texture2D.FromImageBytes(File.ReadAllBytes(path), path);
                var distinct = new HashSet<Color32>();
                for (int y = 0; y < image.height; y += 6)
                    for (int x = 0; x < image.width; x += 6)
                        distinct.Add(image.GetPixel32(x, y));
                colours[run] = distinct.Count;
            }
            Assert.True(colours[1] > 50 && colours[1] >= colours[0] / 2, "first window " + colours[0] + " colours, second " + colours[1]);
        }
        finally
        {
            FrameLoop.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        return AppContext.BaseDirectory;
    }
}

public sealed class PlayerHeadlessTests
{
    /// <summary>Without a reachable display the Player says so and runs the same scene headless instead of crashing.</summary>
    [Theory]
    [InlineData("")]
    [InlineData(":4711")]
    public void Without_a_display_the_player_falls_back_to_headless(string display)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Orrery.Player.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--sample");
        psi.ArgumentList.Add("--frames"); psi.ArgumentList.Add("3");
        psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "never-written.png"));
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the player did not finish");
        // the screenshot cannot be honoured without a window: a usage failure that says why, not a silent skip
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("Running headless: no display", output);
        Assert.Contains("cannot write the screenshot", output);
        Assert.Contains("no window to draw in", output);
    }
}
