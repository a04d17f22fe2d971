using System.Numerics;
using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>
/// A movie played over the whole window: each decoded frame goes into one texture drawn on black, fitted to
/// the screen with its aspect kept, on a canvas above every other. Video files are decoded by the system's
/// ffmpeg (<see cref="ffmpegPath"/>, <see cref="ffprobePath"/>) on a worker thread; frames are shown by their
/// time on the unscaled clock, never ahead of it, and the main thread never waits for the decoder. A missing
/// file, a missing ffmpeg or a broken file ends the movie as <see cref="MovieState.Failed"/> with an error in the
/// log naming the file. The same runs on the null device, where frames are decoded and counted as they would be
/// drawn. One movie plays at a time: starting another stops the one playing.
/// </summary>
public sealed class FullScreenMovie : Behaviour
{
    /// <summary>Above any canvas a game is likely to use.</summary>
    public const int SortingOrder = 30000;

    public static string ffmpegPath = "ffmpeg";
    public static string ffprobePath = "ffprobe";

    private static FullScreenMovie? s_current;

    /// <summary>The movie on screen, if any.</summary>
    public static FullScreenMovie? current => s_current is not null && IsAlive(s_current) && !s_current.isOver ? s_current : null;

    [NotCloned] private MovieDecoder? _decoder;
    [NotCloned] private byte[]? _pending;
    [NotCloned] private int _startFrame;
    [NotCloned] private float _clock;
    [NotCloned] private UIRawImage? _picture;
    [NotCloned] private UIImage? _bar;
    [NotCloned] private Canvas? _canvas;
    [field: NotCloned] public event Action<FullScreenMovie>? ended;

    public string path { get; private set; } = "";
    public MovieControlMode mode { get; private set; }
    public MovieState state { get; private set; }
    public string? error { get; private set; }
    public Texture2D? texture { get; private set; }
    public int width => texture?.width ?? 0;
    public int height => texture?.height ?? 0;
    public float frameRate { get; private set; }
    /// <summary>Frames the decoder has produced so far.</summary>
    public int framesDecoded => _decoder?.decoded ?? _decodedAtEnd;
    /// <summary>Frames put into the texture so far.</summary>
    public int framesShown { get; private set; }
    /// <summary>Seconds of the movie played so far.</summary>
    public float time => _clock;
    public bool isOver => state is MovieState.Finished or MovieState.Stopped or MovieState.Failed;

    [NotCloned] private int _decodedAtEnd;

    /// <summary>Starts playing <paramref name="file"/> full-screen (stopping a movie already playing) and returns it.</summary>
    public static FullScreenMovie Play(string file, MovieControlMode mode)
    {
        ArgumentNullException.ThrowIfNull(file);
        current?.Stop();
        var go = new GameObject("Movie " + Path.GetFileName(file));
        go.AddComponent<RectTransform>();
        Object.KeepAcrossScenes(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var movie = go.AddComponent<FullScreenMovie>();
        movie._canvas = canvas;
        movie.path = file;
        movie.mode = mode;
        movie._startFrame = Time.frameCount;
        movie.Build();
        s_current = movie;
        movie._decoder = new MovieDecoder(file, ffmpegPath, ffprobePath);
        return movie;
    }

    private void Build()
    {
        var black = new GameObject("Black");
        black.transform.SetParent(transform, false);
        var bg = black.AddComponent<UIImage>();
        bg.color = new Color(0, 0, 0, 1);
        Stretch(bg.rectTransform);
        var pic = new GameObject("Picture");
        pic.transform.SetParent(transform, false);
        _picture = pic.AddComponent<UIRawImage>();
        _picture.raycastTarget = false;
        _picture.enabled = false;
        if (mode == MovieControlMode.Full)
        {
            var bar = new GameObject("Progress");
            bar.transform.SetParent(transform, false);
            _bar = bar.AddComponent<UIImage>();
            _bar.color = new Color(0.85f, 0.85f, 0.85f, 0.8f);
            _bar.raycastTarget = false;
            var rt = _bar.rectTransform;
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(0, 0); rt.pivot = new Vector2(0, 0);
            rt.anchoredPosition = new Vector2(0, 0); rt.sizeDelta = new Vector2(0, 4);
        }
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero; rt.sizeDelta = Vector2.Zero;
    }

    protected internal override void OnFrame()
    {
        if (isOver || _decoder is not { } d) return;
        if (StopRequested()) { End(MovieState.Stopped, null); return; }
        if (d.error is { } why) { End(MovieState.Failed, why); return; }
        if (!d.ready) { if (d.done) End(MovieState.Failed, "the decoder ended before it read the file"); return; }
        if (texture is null)
        {
            texture = new Texture2D(d.width, d.height) { name = "Movie " + Path.GetFileName(path), wrapMode = TextureWrap.Clamp };
            frameRate = d.frameRate;
            _picture!.texture = texture;
            _picture.enabled = true;
            state = MovieState.Playing;
        }
        _clock += Time.unscaledDeltaTime;
        byte[]? show = null;
        while (true)
        {
            _pending ??= d.TryTake();
            if (_pending is null || framesShown / frameRate > _clock) break;
            if (show is not null) d.Return(show);
            show = _pending;
            _pending = null;
            framesShown++;
        }
        if (show is not null)
        {
            MemoryMarshal.Cast<byte, Color32>(show).CopyTo(texture.pixelsRef);
            texture.Apply();
            d.Return(show);
        }
        Fit();
        if (_pending is null && d.done && d.queueEmpty)
        {
            if (d.error is { } late) End(MovieState.Failed, late);
            else End(MovieState.Finished, null);
        }
    }

    private bool StopRequested()
    {
        if (Time.frameCount == _startFrame) return false;   // the press that started it is not the one that stops it
        bool touch = false;
        for (int i = 0; i < Input.touchCount; i++) if (Input.GetTouch(i).phase == TouchState.Began) { touch = true; break; }
        return mode switch
        {
            MovieControlMode.CancelOnInput => Input.anyKeyDown || touch,
            MovieControlMode.Full or MovieControlMode.Minimal => touch || Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape)
                || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return),
            _ => false,
        };
    }

    private void Fit()
    {
        if (texture is null || _picture is null || _canvas is null) return;
        var area = _canvas.rectTransform.rect.size;
        if (area.X <= 0 || area.Y <= 0) return;
        float k = MathF.Min(area.X / texture.width, area.Y / texture.height);
        var rt = _picture.rectTransform;
        var size = new Vector2(texture.width * k, texture.height * k);
        if (rt.sizeDelta != size)
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = size;
        }
        if (_bar is not null && _decoder is { duration: > 0f } d)
            _bar.rectTransform.sizeDelta = new Vector2(area.X * Math.Clamp(framesShown / frameRate / d.duration, 0f, 1f), 4);
    }

    /// <summary>Ends the movie now (as <see cref="MovieState.Stopped"/>); does nothing when it is over.</summary>
    public void Stop()
    {
        if (!isOver) End(MovieState.Stopped, null);
    }

    private void End(MovieState how, string? why)
    {
        if (isOver) return;
        state = how;
        error = why;
        if (_decoder is { } d)
        {
            _decodedAtEnd = d.decoded;
            _decoder = null;
            d.Dispose();
        }
        if (how == MovieState.Failed) Log.Error("FullScreenMovie: cannot play " + path + ": " + why, this);
        if (s_current == this) s_current = null;
        var handlers = ended;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<FullScreenMovie>)h)(this); }
                catch (Exception e) { Log.Error("FullScreenMovie: an ended handler of " + path + " failed: " + e.Message, this); }
            }
        if (!isDestroyed) Destroy(gameObject);
    }

    protected internal override void OnDestroyed()
    {
        // destroyed from outside while playing (a scene change, a test's reset): the decoder and its tool go too
        if (!isOver) End(MovieState.Stopped, null);
        if (texture is not null) DestroyImmediate(texture);
    }
}
