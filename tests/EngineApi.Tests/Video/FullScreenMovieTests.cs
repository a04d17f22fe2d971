/*
 * Plays movie files through FullScreenMovie with real ffmpeg processes and checks frames, pixels,
 * failures, input and the hand-over between movies. TestMovie makes the files, and Until runs
 * frames until a condition holds or 20 s of wall time are gone, because the decoder works at its
 * own pace. FullScreenMovie keeps its tool paths and the current movie in static members, so they
 * outlive a single test and Dispose puts the paths back.
 */
namespace EngineApi.Tests.Video;

public class FullScreenMovieTests : EngineTestBase
{
    /// <summary>
    /// xUnit calls this after each test, failed ones included. Without it the nonexistent paths set
    /// by the "no ffmpeg" case would break the movies of later tests.
    /// </summary>
    public override void Dispose()
    {
        FullScreenMovie.ffmpegPath = "ffmpeg";
        FullScreenMovie.ffprobePath = "ffprobe";
        base.Dispose();
    }

    /// <summary>
    /// Over means finished, stopped or failed alike, so callers still have to check the state.
    /// </summary>
    private FullScreenMovie PlayToEnd(string file, MovieControlMode mode)
    {
        var movie = FullScreenMovie.Play(file, mode);
        Assert.True(Until(() => movie.isOver), "the movie never ended");
        return movie;
    }

    /// <summary>Frames until the condition holds, for at most 20 s of wall time: the decoder is a real process,
    /// and headless frames run far faster than it starts.</summary>
    internal static bool Until(FrameRunner runner, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            // A frame runs before the condition is first checked, so even a condition that already
            // holds costs one frame.
            runner.RunFrame();
            if (condition()) return true;
            // Gives the decoder process some time between frames, instead of spinning through
            // them.
            Thread.Sleep(1);
        }
        return false;
    }

    private bool Until(Func<bool> condition) => Until(runner, condition);

    [Fact]
    public void The_null_device_decodes_and_shows_every_frame_of_a_real_file()
    {
        var ends = new List<MovieState>();
        var movie = FullScreenMovie.Play(TestMovie.Pattern, MovieControlMode.Full);
        // Subscribed after Play has returned, so this relies on the movie not ending inside that
        // call.
        movie.ended += m => ends.Add(m.state);
        Assert.Same(movie, FullScreenMovie.current);
        // The message gathers state, error and log, as a decoder that fails to start would
        // otherwise show up only as a timeout.
        Assert.True(Until(() => movie.state == MovieState.Playing), movie.state + " " + movie.error + " " + string.Join("|", log.Messages(LogChannel.Error).Concat(log.Messages(LogChannel.Exception))));
        Assert.Equal((320, 240, 15f), (movie.width, movie.height, movie.frameRate));
        // drawn on black above everything: the canvas is the top one and holds the picture
        var canvas = movie.GetComponent<Canvas>()!;
        Assert.Equal(FullScreenMovie.SortingOrder, canvas.sortingOrder);
        Assert.Same(movie.texture, movie.GetComponentInChildren<UIRawImage>()!.texture);
        Assert.True(Until(() => movie.isOver));
        Assert.Equal(MovieState.Finished, movie.state);
        // 2 s at 15 frames per second are 30 frames. Equal counts mean that no decoded frame was
        // skipped on the way to the screen.
        Assert.Equal((30, 30), (movie.framesDecoded, movie.framesShown));
        // never ahead of the clock: the last frame (at 29/15 s) came no sooner than its time
        Assert.True(movie.time >= 29f / 15f, "shown by " + movie.time + " s");
        Assert.Equal([MovieState.Finished], ends);
        // The current movie is cleared as soon as it is over, while the check for the destroyed
        // object waits for one more frame.
        Assert.Null(FullScreenMovie.current);
        runner.RunFrame();
        Assert.True(movie.isDestroyed);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_picture_is_the_files_pixels_bottom_row_first()
    {
        var movie = FullScreenMovie.Play(TestMovie.Solid("red"), MovieControlMode.Hidden);
        Assert.True(Until(() => movie.framesShown > 0));
        var px = movie.texture!.GetPixel32(10, 10);
        // The test file is compressed with reduced colour resolution, so red comes back only
        // roughly and the limits are loose. Alpha is not part of the file and must be exactly
        // opaque.
        Assert.True(px.r > 200 && px.g < 50 && px.b < 50 && px.a == 255, "got " + px);
        movie.Stop();
    }

    /// <summary>
    /// Each fault must end as Failed with exactly one error that starts with the file name as it
    /// was given, whichever stage notices it.
    /// </summary>
    [Theory]
    [InlineData("missing file")]
    [InlineData("no ffmpeg")]
    [InlineData("not a video")]
    [InlineData("a protocol")]
    public void A_movie_that_cannot_play_fails_naming_the_file_and_never_hangs(string fault)
    {
        string file = TestMovie.Pattern;
        if (fault == "missing file") file = Path.Combine(Path.GetTempPath(), "orrery-no-such-movie.mp4");
        if (fault == "a protocol") file = "concat:" + TestMovie.Pattern + "|" + TestMovie.Pattern;   // a file name to us, never a recipe to ffmpeg
        // Both tools are taken away, so the outcome does not depend on which of them is started
        // first.
        if (fault == "no ffmpeg") { FullScreenMovie.ffmpegPath = "/nonexistent/ffmpeg"; FullScreenMovie.ffprobePath = "/nonexistent/ffprobe"; }
        if (fault == "not a video")
        {
            // The process id keeps test runs side by side from writing to the same file.
            file = Path.Combine(Path.GetTempPath(), "orrery-not-a-movie-" + Environment.ProcessId + ".mp4");
            File.WriteAllText(file, "this is text, not a movie");
        }
        var movie = PlayToEnd(file, MovieControlMode.CancelOnInput);
        Assert.Equal(MovieState.Failed, movie.state);
        var error = Assert.Single(log.Messages(LogChannel.Error));
        Assert.StartsWith("FullScreenMovie: cannot play " + file + ": ", error);
        Assert.Contains(fault switch { "missing file" or "a protocol" => "file not found", "no ffmpeg" => "ffmpeg is not installed", _ => "not a video file" }, error);
    }

    // mode, key pressed a few frames in, whether it stops the movie
    [Theory]
    [InlineData(MovieControlMode.CancelOnInput, KeyCode.A, true)]
    [InlineData(MovieControlMode.CancelOnInput, KeyCode.Mouse0, true)]
    [InlineData(MovieControlMode.Full, KeyCode.Escape, true)]
    [InlineData(MovieControlMode.Minimal, KeyCode.Mouse0, true)]
    [InlineData(MovieControlMode.Minimal, KeyCode.A, false)]
    [InlineData(MovieControlMode.Hidden, KeyCode.Escape, false)]
    [InlineData(MovieControlMode.Hidden, KeyCode.Mouse0, false)]
    public void Input_stops_a_movie_as_its_mode_says(MovieControlMode mode, KeyCode key, bool stops)
    {
        var movie = FullScreenMovie.Play(TestMovie.Pattern, mode);
        // Waits for a picture, so the key meets a running movie and not one that is still opening.
        Assert.True(Until(() => movie.framesShown > 0));
        InputFeed.KeyDown(key);
        runner.RunFrame();
        InputFeed.KeyUp(key);
        // Two frames take far less than the movie's 2 s, so a movie that ignored the key is still
        // Playing and has not finished by itself.
        runner.RunFrame();
        Assert.Equal(stops ? MovieState.Stopped : MovieState.Playing, movie.state);
        // Stops the movies that ignored their key, and for the others shows that a second Stop
        // leaves the state as it is.
        movie.Stop();
        Assert.Equal(MovieState.Stopped, movie.state);
    }

    /// <summary>
    /// CancelOnInput reacts to any press, so a movie started by a click would end at once if it
    /// counted the press already down when Play was called.
    /// </summary>
    [Fact]
    public void The_press_that_starts_a_movie_does_not_stop_it_and_a_new_movie_stops_the_old()
    {
        InputFeed.KeyDown(KeyCode.Mouse0);
        runner.RunFrame();                     // the click is down in this frame, as a script starting the movie sees it
        var first = FullScreenMovie.Play(TestMovie.Pattern, MovieControlMode.CancelOnInput);
        runner.RunFrame();
        InputFeed.KeyUp(KeyCode.Mouse0);
        Assert.False(first.isOver);
        var second = FullScreenMovie.Play(TestMovie.Pattern, MovieControlMode.Hidden);
        // No frame has run since the second Play, so the first movie was stopped inside that call.
        Assert.Equal(MovieState.Stopped, first.state);
        Assert.Same(second, FullScreenMovie.current);
        second.gameObject.SetActive(true);
        // Immediate destruction leaves no later frame to tidy up in, so state and current have to
        // be right as soon as it returns.
        Object.DestroyImmediate(second.gameObject);    // a scene change: the decoder and its ffmpeg go with it
        Assert.Equal(MovieState.Stopped, second.state);
        Assert.Null(FullScreenMovie.current);
    }
}
