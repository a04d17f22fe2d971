using System.Numerics;
using Raylib_cs;

namespace EngineApi;

/// <summary>
/// The window device: a raylib window with an OpenGL 3.3 context. Polls raylib's input into the engine's input
/// feed (keys, mouse, wheel, typed text, focus; minimise/restore become pause/resume, the close button quits),
/// executes the renderer's draw commands on the GPU, keeps the last frame's commands like the null device, and
/// takes screenshots. Only one can exist per process (raylib has one window).
/// </summary>
public sealed class RaylibDevice : IGraphicsDevice
{
    /// <summary>
    /// Set only at the end of a successful constructor, so a window that failed to open is never
    /// returned by Open or current.
    /// </summary>
    private static RaylibDevice? s_open;
    private readonly GpuDevice _gpu;
    private readonly List<DrawCommand> _draws = new(4096);
    /// <summary>
    /// These start as focused and not minimized; a window that is unfocused at the first poll
    /// therefore posts a focus change.
    /// </summary>
    private bool _focused = true, _minimized, _disposed;
    /// <summary>
    /// Holds one pending path; a second request before the frame ends replaces the first.
    /// </summary>
    private string? _screenshotPath;
    private Action<Color32[], int, int>? _readback;
    private int _width, _height;

    private RaylibDevice(WindowOptions o)
    {
        var flags = ConfigFlags.Msaa4xHint & 0;
        if (o.resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.vsync) flags |= ConfigFlags.VSyncHint;
        if (o.hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        CreateWindow(o);
        Raylib.SetExitKey(KeyboardKey.Null); // escape is the game's back key, not a quit key
        if (o.targetFrameRate > 0) Application.targetFrameRate = o.targetFrameRate;
        GpuDevice.ContextCreated();
        _gpu = new GpuDevice();
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        Screen.SetSize(_width, _height);
        s_open = this;
    }

    /// <summary>Attempts at creating the window, and the wait before the first retry (doubled after each).</summary>
    internal const int CreateAttempts = 4, FirstRetryDelayMs = 100;

    /// <summary>
    /// raylib's <c>InitWindow</c> can fail for a moment and then succeed (an X server that is resetting itself
    /// refuses connections), so it is tried again; what the window layer printed is kept for the message.
    /// </summary>
    private static void CreateWindow(WindowOptions o)
    {
        string[] said = [];
        for (int attempt = 1, delay = FirstRetryDelayMs; ; attempt++, delay *= 2)
        {
            bool ready = false;
            said = NativeOutputCapture.Run(() =>
            {
                Raylib.InitWindow(o.width, o.height, o.title);
                ready = Raylib.IsWindowReady();
            });
            if (ready)
            {
                foreach (var line in said) Console.WriteLine(line); // the window layer's own warnings, as it would have printed them
                return;
            }
            string why = WindowLayerError(said);
            if (attempt == CreateAttempts)
                throw new InvalidOperationException("The window '" + o.title + "' could not be created" + (why.Length > 0 ? ": " + why : "") + " (" + CreateAttempts + " attempts)");
            Log.Warning("The window '" + o.title + "' could not be created" + (why.Length > 0 ? " (" + why + ")" : "") + "; trying again in " + delay + " ms");
            Thread.Sleep(delay);
        }
    }

    /// <summary>The window layer's error lines ("GLFW: Error: 65550 Description: X11: Failed to open display :1"), joined.</summary>
    internal static string WindowLayerError(IEnumerable<string> said)
    {
        var parts = new List<string>();
        foreach (var line in said)
        {
            int at = line.IndexOf("GLFW:", StringComparison.Ordinal);
            if (at >= 0) parts.Add(line[at..]);
        }
        return string.Join("; ", parts);
    }

    /// <summary>
    /// Opens the window; with no display (or <paramref name="headless"/>) gives a <see cref="NullGraphicsDevice"/>
    /// instead and says why in <paramref name="message"/>.
    /// </summary>
    public static IGraphicsDevice Open(WindowOptions options, bool headless, out string? message)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (headless) { message = null; return new NullGraphicsDevice(options.width, options.height); }
        // A second Open shares the living window and ignores the new options, size and title
        // included.
        if (s_open is not null && !s_open._disposed) { message = null; return s_open; }
        // Checked before any window call, so a machine with no display gets the null device and a
        // reason instead of the constructor's exception.
        if (!DisplayProbe.IsAvailable(out var reason))
        {
            message = "Running headless: " + reason + ".";
            return new NullGraphicsDevice(options.width, options.height);
        }
        message = null;
        return new RaylibDevice(options);
    }

    /// <summary>The open window device, if any.</summary>
    public static RaylibDevice? current => s_open is { _disposed: false } ? s_open : null;

    public bool isHeadless => false;
    public int width => _width;
    public int height => _height;
    /// <summary>
    /// Stays true once set; nothing here withdraws a close request.
    /// </summary>
    public bool closeRequested { get; private set; }
    /// <summary>Draw commands of the last frame.</summary>
    public IReadOnlyList<DrawCommand> draws => _draws;
    public int frameCount { get; private set; }
    internal GpuDevice gpu => _gpu;

    /// <summary>
    /// raylib gathers window and input events in EndDrawing, so this reads what arrived up to the
    /// end of the previous frame. Pause and focus are posted only when they differ from the last
    /// poll. The resize step comes before the input step, which needs the new height to flip the
    /// mouse position.
    /// </summary>
    public void PollEvents()
    {
        if (Raylib.WindowShouldClose()) { closeRequested = true; Application.Quit(); }
        if (Raylib.IsWindowResized())
        {
            _width = Raylib.GetScreenWidth(); _height = Raylib.GetScreenHeight();
            Screen.SetSize(_width, _height);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized) { _minimized = minimized; FrameLoop.PostApplicationPause(minimized); }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; FrameLoop.PostApplicationFocus(focused); }
        InputMapping.Poll(_height);
    }

    public void BeginFrame()
    {
        // Cleared here rather than in EndFrame, so the last frame's commands can be read between
        // frames.
        _draws.Clear();
        _gpu.EndFrame(); // hand back anything drawn outside a frame
        Raylib.BeginDrawing();
        _gpu.BeginFrame();
    }

    public void Submit(in DrawCommand c)
    {
        _draws.Add(c);
        switch (c.kind)
        {
            case DrawKind.Custom when c.payload is CameraPassInfo info:
                _gpu.SetTarget(info.target, info.viewport);
                _gpu.SetCamera(c.camera as Camera, info.view, info.projection, info.position);
                break;
            case DrawKind.Clear:
                if (ReferenceEquals(c.payload, RenderOps.s_explicitTarget))
                {
                    var rt = c.target as RenderTexture;
                    _gpu.SetTarget(rt, rt is null ? new RectInt(0, 0, _width, _height) : new RectInt(0, 0, rt.width, rt.height));
                }
                _gpu.Clear((c.pass & 1) != 0, (c.pass & 2) != 0, (c.pass & 4) != 0, c.color);
                break;
            case DrawKind.Mesh when c.mesh is Mesh mesh && c.material is Material mat:
                {
                    var info = c.payload as MeshDrawInfo;
                    _gpu.probe = info?.probe;
                    _gpu.receiveShadows = c.source is Renderer { receiveShadows: true };
                    _gpu.DrawMesh(mesh, c.subMesh, c.matrix, mat, c.pass, info?.overrides, info?.lightmapIndex ?? -1, info?.lightmapScaleOffset ?? new Vector4(1, 1, 0, 0), c.subMeshCount);
                    break;
                }
            case DrawKind.MeshInstanced when c.mesh is Mesh mesh && c.material is Material mat && c.payload is MeshInstances inst:
                _gpu.probe = inst.probe;
                _gpu.receiveShadows = c.source is Renderer { receiveShadows: true };
                _gpu.DrawMeshInstanced(mesh, c.subMesh, inst.matrices.AsSpan(0, Math.Clamp(inst.count, 0, inst.matrices.Length)), mat, c.pass, inst.overrides, inst.lightmapIndex, inst.lightmapScaleOffset);
                break;
            case DrawKind.Blit when c.material is Material mat:
                _gpu.blitScreenViewport = c.rect.width > 0 ? new RectInt((int)c.rect.x, (int)c.rect.y, (int)c.rect.width, (int)c.rect.height) : null;
                _gpu.Blit(c.payload as Texture, c.target as RenderTexture, mat, c.pass);
                _gpu.blitScreenViewport = null;
                break;
            case DrawKind.UIMesh when c.payload is UIDrawBatch batch && c.material is Material mat:
                _gpu.SetTarget(c.target as RenderTexture, batch.viewport);
                _gpu.DrawUI(batch, mat, c.matrix);
                break;
            case DrawKind.Text:
                _gpu.ReturnToRaylib();
                OverlayPainter.DrawText(c);
                break;
            case DrawKind.Rectangle:
                _gpu.ReturnToRaylib();
                OverlayPainter.DrawRectangle(c);
                break;
        }
    }

    /// <summary>Writes the next presented frame to a PNG file (the folder is created).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Calls <paramref name="onPixels"/> with the next frame's back buffer (rows bottom-up) before it is presented.</summary>
    public void RequestReadback(Action<Color32[], int, int> onPixels) => _readback = onPixels;

    public void EndFrame()
    {
        if (_screenshotPath is not null || _readback is not null)
        {
            // Read before EndDrawing, which swaps the buffers; one read serves both the screenshot
            // and the callback.
            var px = _gpu.ReadScreen(out int w, out int h);
            if (_screenshotPath is { } path)
            {
                // Cleared before writing, so a path that cannot be written logs one error instead
                // of one per frame.
                _screenshotPath = null;
                try { ImageCodec.WritePng(path, px, w, h); }
                catch (Exception e) { Log.Error("Screenshot: cannot write " + path + ": " + e.Message); }
            }
            // Cleared before the call, so the callback can request another readback for the
            // following frame.
            var rb = _readback; _readback = null;
            rb?.Invoke(px, w, h);
        }
        _gpu.EndFrame();
        Raylib.EndDrawing();
        // Counts finished frames: during the first frame it is still 0.
        frameCount++;
    }

    /// <summary>
    /// Takes over the new size at once, so Screen is right before the next poll notices the resize.
    /// Zero or negative sizes are refused and change nothing.
    /// </summary>
    public bool TryResize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        Raylib.SetWindowSize(width, height);
        _width = width; _height = height;
        Screen.SetSize(width, height);
        return true;
    }

    /// <summary>Keeps the window open for the next user (tests share one window per process).</summary>
    public bool keepOpenOnDispose { get; set; }

    public void Dispose()
    {
        // With keepOpenOnDispose set, this leaves everything running and the next Open returns the
        // same device.
        if (_disposed || keepOpenOnDispose) return;
        _disposed = true;
        // The pool and the GPU side are dealt with while the GL context still exists; CloseWindow
        // destroys it.
        RenderTexture.ClearPool();
        GpuDevice.ContextLost();
        Raylib.CloseWindow();
        if (s_open == this) s_open = null;
    }
}

/// <summary>raylib's input state, turned into the engine's key codes and fed to <see cref="InputFeed"/>.</summary>
internal static class InputMapping
{
    private static readonly (KeyboardKey rl, KeyCode key)[] s_keys = BuildTable();
    /// <summary>
    /// NaN is unequal to every value, so the first poll always reports a position.
    /// </summary>
    private static Vector2 s_lastMouse = new(float.NaN);
    /// <summary>
    /// Only the first characters, up to the typed count kept by Poll, are meaningful; the rest are
    /// leftovers.
    /// </summary>
    private static readonly char[] s_typed = new char[32];

    /// <summary>Puts characters in the typed buffer (tests).</summary>
    internal static int Fill(string chars) { chars.CopyTo(0, s_typed, 0, chars.Length); return chars.Length; }

    /// <summary>
    /// Removes and returns the character that belongs to a key press, or '\0' when none is left or
    /// the key code lies outside 32 to 126. With "xA" typed and key code 97, 'A' is lowered to 'a'
    /// and matches at index 1, leaving "x". With "!" typed and key code 49 nothing matches, so the
    /// oldest character, '!', is taken.
    /// </summary>
    internal static char TakeCharacter(KeyCode key, ref int typed)
    {
        if (typed == 0 || (int)key < 32 || (int)key > 126) return '\0';
        int at = -1;
        for (int i = 0; i < typed; i++) if (char.ToLowerInvariant(s_typed[i]) == (char)key) { at = i; break; }
        if (at < 0) at = 0;
        char c = s_typed[at];
        // Closes the gap and keeps the remaining characters in typing order.
        Array.Copy(s_typed, at + 1, s_typed, at, typed - at - 1);
        typed--;
        return c;
    }

    private static (KeyboardKey, KeyCode)[] BuildTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>();
        // The loops rely on both enums numbering these keys consecutively. Table order also
        // matters, since Poll hands out characters in it: with "!a" typed, the A key takes 'a'
        // before the 1 key falls back to '!'.
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        t.AddRange(new[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Grave, KeyCode.BackQuote),
        });
        return t.ToArray();
    }

    public static void Poll(int screenHeight)
    {
        // typed characters ride on the key presses of the same poll: first the key of the same letter,
        // then (shifted symbols, other layouts) the next printable key pressed
        int typed = 0, ch;
        // Empties raylib's queue fully. Characters beyond the 32nd, or above 0xFFFF and so too big
        // for one char, are dropped.
        while ((ch = Raylib.GetCharPressed()) > 0)
            if (ch <= 0xFFFF && typed < s_typed.Length) s_typed[typed++] = (char)ch;
        foreach (var (rl, key) in s_keys)
        {
            // Press comes before release, so a key tapped within one poll still arrives as down,
            // then up.
            if (Raylib.IsKeyPressed(rl)) InputFeed.KeyDown(key, TakeCharacter(key, ref typed));
            if (Raylib.IsKeyReleased(rl)) InputFeed.KeyUp(key);
        }
        for (int i = 0; i < typed; i++) InputFeed.KeyDown(KeyCode.None, s_typed[i]); // no key this poll (repeats, input methods)
        for (int b = 0; b < 3; b++)
        {
            // The index serves as raylib's button number: 0 left, 1 right, 2 middle.
            var mb = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(mb)) InputFeed.MouseButton(b, true);
            if (Raylib.IsMouseButtonReleased(mb)) InputFeed.MouseButton(b, false);
        }
        var m = Raylib.GetMousePosition();
        // In a window 720 high, a raylib y of 700 becomes 20.
        var p = new Vector2(m.X, screenHeight - m.Y); // engine screen space: origin bottom-left
        if (p != s_lastMouse) { InputFeed.MousePosition(p); s_lastMouse = p; }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputFeed.Scroll(wheel);
    }
}
