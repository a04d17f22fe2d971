/*
 * Holds one frame's snapshot of keys, mouse, touches and typed text, and answers queries about it
 * by key, mouse button or named axis and button. InputFeed.Latch writes the snapshot fields
 * directly; the getters here only read them, so answers stay the same between two latches. Named
 * axes and buttons live in two dictionaries and resolve to key codes, which lead back to the same
 * key arrays. Reset restores the snapshot, the default names and the feed's queue together.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// The input state of the current frame: keys, mouse, touches, virtual axes and buttons. Fed by the
/// device through <see cref="InputFeed"/> and latched once per frame at the start of the frame, so a key
/// pressed and released between two frames still reports down and up for one frame.
/// </summary>
public static class Input
{
    /// <summary>
    /// Size of the key arrays, and the exclusive upper bound that Index and InputFeed.Latch check.
    /// It must stay above the highest KeyCode, now Mouse6 = 329, or that key would be ignored.
    /// </summary>
    internal const int KeyCount = 512;
    /// <summary>
    /// Held persists from frame to frame until a key-up is latched, whereas s_down and s_up are
    /// cleared at the start of each latch. A press and release in one latch leaves down and up true
    /// but held false.
    /// </summary>
    internal static readonly bool[] s_held = new bool[KeyCount];
    internal static readonly bool[] s_down = new bool[KeyCount];
    internal static readonly bool[] s_up = new bool[KeyCount];
    internal static Vector2 s_mousePosition, s_mouseDelta, s_scroll;
    /// <summary>
    /// Only the first s_touchCount entries belong to the current frame; later ones may be left over
    /// from earlier frames. InputFeed.Latch replaces the array when more touches arrive than fit.
    /// </summary>
    internal static Touch[] s_touches = new Touch[10];
    internal static int s_touchCount;
    internal static bool s_anyDown;
    internal static string s_inputString = "";

    /// <summary>
    /// For the mouse sources the four keys stay None and sensitivity scales the movement. For Keys
    /// the sensitivity is not applied.
    /// </summary>
    private sealed record Axis(KeyCode positive, KeyCode negative, KeyCode altPositive, KeyCode altNegative, AxisSource source, float sensitivity);
    private enum AxisSource { Keys, MouseX, MouseY, ScrollY }

    /// <summary>
    /// Ordinal comparison makes axis and button names case-sensitive: "horizontal" does not find
    /// "Horizontal".
    /// </summary>
    private static readonly Dictionary<string, Axis> s_axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, KeyCode[]> s_buttons = new(StringComparer.Ordinal);

    static Input() => DefineDefaults();

    private static void DefineDefaults()
    {
        // Clearing first also removes names the program defined itself, so after Reset they have
        // to be defined again.
        s_axes.Clear(); s_buttons.Clear();
        DefineAxis("Horizontal", KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.D, KeyCode.A);
        DefineAxis("Vertical", KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.W, KeyCode.S);
        s_axes["Mouse X"] = new Axis(0, 0, 0, 0, AxisSource.MouseX, 0.1f);
        s_axes["Mouse Y"] = new Axis(0, 0, 0, 0, AxisSource.MouseY, 0.1f);
        s_axes["Mouse ScrollWheel"] = new Axis(0, 0, 0, 0, AxisSource.ScrollY, 0.1f);
        DefineButton("Fire1", KeyCode.LeftControl, KeyCode.Mouse0);
        DefineButton("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1);
        DefineButton("Jump", KeyCode.Space);
        DefineButton("Submit", KeyCode.Return, KeyCode.KeypadEnter);
        DefineButton("Cancel", KeyCode.Escape);
    }

    /// <summary>Defines (or replaces) a virtual axis driven by keys: +1 while a positive key is held, -1 for a negative one.</summary>
    public static void DefineAxis(string name, KeyCode positive, KeyCode negative, KeyCode altPositive = KeyCode.None, KeyCode altNegative = KeyCode.None)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_axes[name] = new Axis(positive, negative, altPositive, altNegative, AxisSource.Keys, 1f);
    }

    /// <summary>Defines (or replaces) a virtual button pressed by any of the keys.</summary>
    public static void DefineButton(string name, params KeyCode[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The copy keeps the binding fixed if the caller later changes the array it passed.
        s_buttons[name] = (KeyCode[])keys.Clone();
    }

    /// <summary>
    /// A code that Index rejects reads as not pressed instead of throwing.
    /// </summary>
    public static bool GetKey(KeyCode key) => Index(key) is int i && s_held[i];
    public static bool GetKeyDown(KeyCode key) => Index(key) is int i && s_down[i];
    public static bool GetKeyUp(KeyCode key) => Index(key) is int i && s_up[i];
    public static bool anyKey { get { foreach (var h in s_held) if (h) return true; return false; } }
    public static bool anyKeyDown => s_anyDown;

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>Pixels, origin at the bottom-left of the screen, z = 0.</summary>
    public static Vector3 mousePosition => new(s_mousePosition.X, s_mousePosition.Y, 0);
    public static Vector2 mouseScrollDelta => s_scroll;
    public static Vector2 mouseDelta => s_mouseDelta;

    /// <summary>The characters typed this frame ("" when none).</summary>
    public static string inputString => s_inputString;

    public static int touchCount => s_touchCount;
    public static bool touchSupported { get; set; }

    public static Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends. With two touches, 0 and 1 pass while -1 and 2 throw.
        if ((uint)index >= (uint)s_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + s_touchCount + " touches this frame");
        return s_touches[index];
    }

    /// <summary>
    /// Builds a new array on each call, so callers may change it freely; touchCount with GetTouch
    /// reads the same data without allocating.
    /// </summary>
    public static Touch[] touches => s_touches.AsSpan(0, s_touchCount).ToArray();

    /// <summary>The value of a virtual axis in [-1, 1] (mouse axes: movement times sensitivity).</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        if (!s_axes.TryGetValue(axisName, out var a)) throw new ArgumentException("Input axis '" + axisName + "' is not defined", nameof(axisName));
        return a.source switch
        {
            AxisSource.MouseX => s_mouseDelta.X * a.sensitivity,
            AxisSource.MouseY => s_mouseDelta.Y * a.sensitivity,
            AxisSource.ScrollY => s_scroll.Y * a.sensitivity,
            _ => (GetKey(a.positive) || GetKey(a.altPositive) ? 1f : 0f) - (GetKey(a.negative) || GetKey(a.altNegative) ? 1f : 0f),
        };
    }

    public static bool GetButton(string buttonName) { foreach (var k in Button(buttonName)) if (GetKey(k)) return true; return false; }
    public static bool GetButtonDown(string buttonName) { foreach (var k in Button(buttonName)) if (GetKeyDown(k)) return true; return false; }
    /// <summary>
    /// True as soon as one bound key goes up, even if another key of the same button is still held.
    /// </summary>
    public static bool GetButtonUp(string buttonName) { foreach (var k in Button(buttonName)) if (GetKeyUp(k)) return true; return false; }

    private static KeyCode[] Button(string name) =>
        s_buttons.TryGetValue(name, out var keys) ? keys : throw new ArgumentException("Input button '" + name + "' is not defined", nameof(name));

    private static KeyCode MouseKey(int button)
    {
        if ((uint)button > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6");
        // Relies on the Mouse0 to Mouse6 codes being consecutive: button 2 gives 323 + 2 = 325,
        // Mouse2.
        return KeyCode.Mouse0 + button;
    }

    /// <summary>
    /// None maps to null, which is why an axis without alternative keys reads those as unpressed.
    /// </summary>
    private static int? Index(KeyCode key) => key > KeyCode.None && (int)key < KeyCount ? (int)key : null;

    internal static void Reset()
    {
        Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up);
        s_mousePosition = s_mouseDelta = s_scroll = default;
        s_touchCount = 0; s_anyDown = false; s_inputString = "";
        DefineDefaults();
        // Drops events still queued, which would otherwise be applied to the fresh state by the
        // next latch.
        InputFeed.Reset();
    }
}
