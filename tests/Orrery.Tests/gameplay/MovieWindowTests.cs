/*
 * Plays a generated movie on a real window and checks pixels read back from it. The movie is wider
 * than the window, so the picture must sit between black bars that hide the camera's blue
 * background. After a key press the movie must stop, and the same blue must show again in the
 * middle of the screen.
 */
using System.Diagnostics;
using EngineApi;
using Orrery.Tests.effects;

namespace Orrery.Tests.gameplay;

/// <summary>A movie on the real window: its frames on black, fitted to the screen, until a key from the engine's
/// input feed stops it. The frame read back is kept as artifacts/movie-frame.png.</summary>
public sealed class MovieWindowTests : EffectsWindowTest
{
    public MovieWindowTests(EffectsWindowFixture f) : base(f) { }

    private static string WideMovie()
    {
        // 2:1 in a 4:3 window: black above and below the picture
        string path = Path.Combine(Path.GetTempPath(), "orrery-wide-movie-" + Environment.ProcessId + ".mp4");
        // The process id is part of the name, so a file found here was made under the same id and
        // is reused.
        if (File.Exists(path)) return path;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=duration=3:size=320x160:rate=15", "-pix_fmt", "yuv420p", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "ffmpeg could not make a test movie: " + err);
        return path;
    }

    private static string RepoRoot()
    {
        // Walks up from the test binaries until a folder holds the solution file, so the artifact
        // path does not depend on the build output's depth.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Orrery.slnx above " + AppContext.BaseDirectory);
    }

    [WindowFact]
    public void A_movie_plays_on_black_and_a_key_from_the_input_feed_stops_it()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color32(40, 80, 200, 255);
        var movie = Game.MovUtil.playMovNameNormal(WideMovie());
        var clock = Stopwatch.StartNew();
        // The movie has 3 s at 15 frames per second, 45 frames in all, so at 20 shown it is still
        // playing when the picture is taken.
        while (movie.framesShown < 20 && !movie.isOver && clock.Elapsed.TotalSeconds < 20) { runner.RunFrame(); Thread.Sleep(1); }
        Assert.Equal(MovieState.Playing, movie.state);

        var f = RenderFrame();
        Directory.CreateDirectory(Path.Combine(RepoRoot(), "artifacts"));
        var shot = new Texture2D(f.w, f.h);
        shot.SetPixels32(f.px);
        File.WriteAllBytes(Path.Combine(RepoRoot(), "artifacts", "movie-frame.png"), shot.EncodeToPNG());
        // the bars above and below are black, not the camera's blue; the picture between is the test pattern
        AssertNear(new Color32(0, 0, 0, 255), At(f, 0.5f, 0.05f), 4, "bottom bar");
        // A 2:1 picture across a 4:3 window fills two thirds of its height, leaving a sixth, about
        // 0.17, at each edge. Samples at 0.05 and 0.95 therefore lie well inside the bars.
        AssertNear(new Color32(0, 0, 0, 255), At(f, 0.5f, 0.95f), 4, "top bar");
        // Nine points from 0.1 to 0.9 along the middle row; five bright ones are enough, because
        // the pattern may have dark parts of its own.
        int lit = 0;
        for (int i = 1; i < 10; i++) { var c = At(f, i / 10f, 0.5f); if (c.r + c.g + c.b > 150) lit++; }
        Assert.True(lit >= 5, "the picture's middle row is mostly dark: " + lit + " of 9 samples lit");

        // The key goes down before the frame that has to notice it, and is released afterwards so
        // that it does not stay held for later frames.
        InputFeed.KeyDown(KeyCode.Escape);
        runner.RunFrame();
        InputFeed.KeyUp(KeyCode.Escape);
        Assert.Equal(MovieState.Stopped, movie.state);
        var after = RenderFrame();
        AssertNear(new Color32(40, 80, 200, 255), At(after, 0.5f, 0.5f), 6, "the scene behind, once stopped");
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}
