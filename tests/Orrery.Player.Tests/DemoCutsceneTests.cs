/*
 * Plays the built demo headless and steers it with fed key presses, checking that the cutscene can
 * be paused and finishes, and that a key stops the movie. The test's work happens in the
 * afterFrame callback: it acts at fixed frame numbers, stores what it sees in captured locals and
 * ends the run once both parts are done. The assertions read those locals and the log afterwards,
 * so a step that was not reached shows as a null or -1.
 */
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The demo's opening cutscene and movie, as a player meets them: the demo built by the content tool,
/// run by the Player headless, keys sent through the engine's input feed.</summary>
public sealed class DemoCutsceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orrery-demo-cut-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// Rendering state is static and must not carry over into the next test. Swallowing IOException
    /// covers a folder that was not created as well as a file still in use, so cleaning up does not
    /// hide the real result.
    /// </summary>
    public void Dispose()
    {
        RenderingState.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string BuildDemo() => Repository.BuildDemo(Path.Combine(_root, "demo.zip"));

    /// <summary>
    /// Called on every frame, but acts on two of them: with at 30 the key goes down after frame 30
    /// and up after frame 31.
    /// </summary>
    private static void Press(KeyCode key, int frame, int at)
    {
        if (frame == at) InputFeed.KeyDown(key);
        if (frame == at + 1) InputFeed.KeyUp(key);
    }

    [Fact]
    public void The_opening_cutscene_pauses_on_P_ends_in_CutsceneFinished_and_M_plays_the_movie_until_a_key()
    {
        string package = BuildDemo();
        float? midway = null, held = null;
        bool flagShown = false;
        int? movieFrames = null, movieDecoded = null;
        MovieState? movieEnd = null;
        int finishedAt = -1;
        var run = PlayerRun.Play(["--package", package, "--data-dir", Path.Combine(_root, "data"), "--headless", "--frames", "3000"], afterFrame: (frame, log) =>
        {
            var messenger = GameObject.Find("Messenger");
            if (GameObject.Find("Flag") is not null) flagShown = true;
            if (frame == 20) midway = messenger?.transform.localPosition.X;
            Press(KeyCode.P, frame, 30);                    // pause ...
            if (frame == 40) held = messenger?.transform.localPosition.X;
            // Frames 40 and 50 both lie inside the pause from 30 to 60, so the position must be
            // identical. NaN marks a difference and is checked after the run.
            if (frame == 50 && messenger?.transform.localPosition.X != held) held = float.NaN;
            Press(KeyCode.P, frame, 60);                    // ... and go on
            // The guard keeps the first frame at which the message is in the log, since the
            // message stays there on all later frames.
            if (finishedAt < 0 && log.entries.Any(e => e.message == "[demo] CutsceneFinished")) finishedAt = frame;
            Press(KeyCode.M, frame, 200);
            var movie = FullScreenMovie.current;
            if (frame > 201 && movie is not null)
            {
                Thread.Sleep(2);                            // the decoder is a real process: give it real time
                // The null check lets this happen once, so there is one key press and one
                // subscription, made when at least five frames have been shown.
                if (movieFrames is null && movie.framesShown >= 5)
                {
                    movieFrames = movie.framesShown;
                    InputFeed.KeyDown(KeyCode.Space);
                    movie.ended += m => { movieEnd = m.state; movieDecoded = m.framesDecoded; };
                }
            }
            if (movieEnd is not null && frame % 10 == 0) InputFeed.KeyUp(KeyCode.Space);
            // Ends the run early once the cutscene and the movie are both over; the 3000 frames
            // are only an upper limit for a slow decoder.
            if (movieEnd is not null && finishedAt > 0 && frame > 260) Application.Quit();
        });

        Assert.Equal(0, run.ExitCode);
        Assert.True(!run.Log.Any(e => e.channel is LogChannel.Error or LogChannel.Exception), string.Join("\n", run.Log.Where(e => e.channel is LogChannel.Error or LogChannel.Exception).Select(e => e.message)));
        Assert.True(run.Logged(LogChannel.Log, "[demo] cutscene playing: 1 actor(s), 1.6 s"), string.Join("\n", run.Log.Select(e => e.message).Where(m => m.Contains("demo"))));
        Assert.True(midway is > -3f and < 3f, "the messenger walks: x " + midway);
        // The full list is compared, so a second pause or a second finish would fail too.
        Assert.Equal(["[demo] CutscenePaused", "[demo] CutsceneFinished"], run.Log.Select(e => e.message).Where(m => m.StartsWith("[demo] Cutscene")));
        Assert.False(float.IsNaN(held ?? 0), "the messenger moved while paused");
        // 1.6 s at 60 frames a second, plus the 30 paused frames
        Assert.InRange(finishedAt, 100, 140);
        Assert.True(flagShown, "the flag track showed the flag");
        Assert.True(movieFrames >= 5, "the movie showed frames");
        Assert.Equal(MovieState.Stopped, movieEnd);
        Assert.True(movieDecoded < 30, "stopped before its end: " + movieDecoded + " of 30 frames decoded");
    }
}
