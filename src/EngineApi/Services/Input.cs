/*
 * Devices report input through InputFeed, which queues it under a lock, and game code reads it
 * back through Input. Latch joins the two: it replays the queue in arrival order into Input's
 * static tables and hands key events to an optional callback. The query methods only read those
 * tables and take no lock, so their answers stay the same until the next Latch. Virtual axes and
 * buttons hold no state of their own; each query works them out from the key, mouse and scroll
 * values. Input.Reset restores the default axes and buttons and also empties the feed.
 */
using System.Numerics;

namespace EngineApi;

public enum UIEventType { KeyDown = 0, KeyUp = 1 }

/// <summary>A user-interface event delivered to behaviours' <see cref="Behaviour.OnUIEvent"/>. <see cref="Use"/> marks it consumed.</summary>
public sealed class UIEvent
{
    public UIEventType type { get; }
    public KeyCode keyCode { get; }
    public char character { get; }
    public bool consumed { get; private set; }

    public UIEvent(UIEventType type, KeyCode keyCode, char character = '\0')
    {
        this.type = type;
        this.keyCode = keyCode;
        this.character = character;
    }

    /// <summary>
    /// Marks only this event object. Latch has already updated the key tables when it hands the
    /// event over, so GetKey still reports a key whose event was used.
    /// </summary>
    public void Use() => consumed = true;
    public override string ToString() => type + " " + keyCode + (consumed ? " (used)" : "");
}

/// <summary>
/// The input state of the current frame: keys, mouse, touches, virtual axes and buttons. Fed by the
/// device through <see cref="InputFeed"/> and latched once per frame at the start of the frame, so a key
/// pressed and released between two frames still reports down and up for one frame.
/// </summary>
public static class Input
{
    /// <summary>
    /// Length of the three key tables and exclusive upper bound for key codes. Latch drops codes
    /// outside 1 to 511, and queries for them return false.
    /// </summary>
    internal const int KeyCount = 512;
    /// <summary>
    /// Held state carries over from frame to frame, while s_down and s_up mark changes and are
    /// cleared at the start of each Latch.
    /// </summary>
    internal static readonly bool[] s_held = new bool[KeyCount];
    internal static readonly bool[] s_down = new bool[KeyCount];
    internal static readonly bool[] s_up = new bool[KeyCount];
    internal static Vector2 s_mousePosition, s_mouseDelta, s_scroll;
    /// <summary>
    /// Only the first s_touchCount entries are current; the rest may be left over from earlier
    /// frames.
    /// </summary>
    internal static Touch[] s_touches = new Touch[10];
    internal static int s_touchCount;
    internal static bool s_anyDown;
    internal static string s_inputString = "";

    /// <summary>
    /// The key fields matter only when source is Keys, and sensitivity only for the mouse and
    /// scroll sources.
    /// </summary>
    private sealed record Axis(KeyCode positive, KeyCode negative, KeyCode altPositive, KeyCode altNegative, AxisSource source, float sensitivity);
    private enum AxisSource { Keys, MouseX, MouseY, ScrollY }

    /// <summary>
    /// Names compare ordinally, so "jump" does not find "Jump".
    /// </summary>
    private static readonly Dictionary<string, Axis> s_axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, KeyCode[]> s_buttons = new(StringComparer.Ordinal);

    static Input() => DefineDefaults();

    private static void DefineDefaults()
    {
        // Clearing first makes Reset drop axes and buttons the game defined, not just restore the
        // default ones.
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
        // Copies the array so that a caller who later changes its own array does not alter the
        // button.
        s_buttons[name] = (KeyCode[])keys.Clone();
    }

    /// <summary>
    /// Index gives null for a code outside the tables; the pattern then fails and the answer is
    /// false, with no exception.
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
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)index >= (uint)s_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + s_touchCount + " touches this frame");
        return s_touches[index];
    }

    /// <summary>
    /// Builds a new array on every read. A loop over touchCount and GetTouch avoids the allocation.
    /// </summary>
    public static Touch[] touches => s_touches.AsSpan(0, s_touchCount).ToArray();

    /// <summary>The value of a virtual axis in [-1, 1] (mouse axes: movement times sensitivity).</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        if (!s_axes.TryGetValue(axisName, out var a)) throw new ArgumentException("Input axis '" + axisName + "' is not defined", nameof(axisName));
        // Keys on the same side do not add up, and opposite sides cancel: RightArrow with D gives
        // 1, D with LeftArrow gives 1 - 1 = 0. An alternative key left at None never counts as
        // held. Mouse and scroll values are not clamped: 12 pixels at sensitivity 0.1 give 1.2.
        return a.source switch
        {
            AxisSource.MouseX => s_mouseDelta.X * a.sensitivity,
            AxisSource.MouseY => s_mouseDelta.Y * a.sensitivity,
            AxisSource.ScrollY => s_scroll.Y * a.sensitivity,
            _ => (GetKey(a.positive) || GetKey(a.altPositive) ? 1f : 0f) - (GetKey(a.negative) || GetKey(a.altNegative) ? 1f : 0f),
        };
    }

    public static bool GetButton(string buttonName) { foreach (var k in Button(buttonName)) if (GetKey(k)) return true; return false; }
    /// <summary>
    /// Each key is judged on its own, so pressing a second key of the button while the first is
    /// held reports down again.
    /// </summary>
    public static bool GetButtonDown(string buttonName) { foreach (var k in Button(buttonName)) if (GetKeyDown(k)) return true; return false; }
    public static bool GetButtonUp(string buttonName) { foreach (var k in Button(buttonName)) if (GetKeyUp(k)) return true; return false; }

    private static KeyCode[] Button(string name) =>
        s_buttons.TryGetValue(name, out var keys) ? keys : throw new ArgumentException("Input button '" + name + "' is not defined", nameof(name));

    private static KeyCode MouseKey(int button)
    {
        if ((uint)button > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 6");
        // Relies on the seven mouse key codes being consecutive from Mouse0.
        return KeyCode.Mouse0 + button;
    }

    private static int? Index(KeyCode key) => key > KeyCode.None && (int)key < KeyCount ? (int)key : null;

    /// <summary>
    /// Held keys are simply forgotten: no up edge and no UIEvent is produced for them.
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up);
        s_mousePosition = s_mouseDelta = s_scroll = default;
        s_touchCount = 0; s_anyDown = false; s_inputString = "";
        DefineDefaults();
        InputFeed.Reset();
    }
}

/// <summary>
/// Where a device (or a test) reports input. Any time between frames; the events are applied in order at
/// the start of the next frame (<see cref="Input"/> then reflects them for that frame). Key events also
/// become <see cref="UIEvent"/>s for behaviours.
/// </summary>
public static class InputFeed
{
    private enum Kind : byte { Key, MouseMove, Scroll, Text }
    /// <summary>
    /// Key events use key, down and ch; MouseMove and Scroll use v; Text uses ch.
    /// </summary>
    private struct Pending { public Kind kind; public KeyCode key; public bool down; public Vector2 v; public char ch; }

    private static Pending[] s_queue = new Pending[64];
    private static int s_count;
    private static Touch[] s_pendingTouches = new Touch[10];
    private static int s_pendingTouchCount;
    private static bool s_touchesSet;
    /// <summary>
    /// Guards the queue and the pending touches, which reporting threads share with Latch.
    /// </summary>
    private static readonly object s_gate = new();
    private static readonly System.Text.StringBuilder s_text = new();

    /// <summary>
    /// The character travels only with the UIEvent. It does not reach inputString, which is filled
    /// by Text.
    /// </summary>
    public static void KeyDown(KeyCode key, char character = '\0') => Enqueue(new Pending { kind = Kind.Key, key = key, down = true, ch = character });
    public static void KeyUp(KeyCode key) => Enqueue(new Pending { kind = Kind.Key, key = key, down = false });
    public static void SetKey(KeyCode key, bool down) { if (down) KeyDown(key); else KeyUp(key); }
    /// <summary>
    /// Out-of-range buttons are clamped here (9 counts as 6), whereas Input.GetMouseButton throws
    /// for them.
    /// </summary>
    public static void MouseButton(int button, bool down) => Enqueue(new Pending { kind = Kind.Key, key = KeyCode.Mouse0 + Math.Clamp(button, 0, 6), down = down });
    /// <summary>Pixels from the bottom-left corner.</summary>
    public static void MousePosition(Vector2 position) => Enqueue(new Pending { kind = Kind.MouseMove, v = position });
    public static void Scroll(Vector2 delta) => Enqueue(new Pending { kind = Kind.Scroll, v = delta });
    /// <summary>A character typed (text input, after keyboard layout), for <see cref="Input.inputString"/>.</summary>
    public static void Text(char character) => Enqueue(new Pending { kind = Kind.Text, ch = character });

    /// <summary>The touches of the next frame (replacing the current ones).</summary>
    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        lock (s_gate)
        {
            if (touches.Length > s_pendingTouches.Length) Array.Resize(ref s_pendingTouches, touches.Length);
            touches.CopyTo(s_pendingTouches);
            s_pendingTouchCount = touches.Length;
            // Tells an empty report from no report: an empty span ends all touches at the next
            // Latch, while without a call the current touches stay.
            s_touchesSet = true;
        }
    }

    private static void Enqueue(in Pending p)
    {
        lock (s_gate)
        {
            // Doubles when full and never shrinks; Latch resets only the count, so the buffer is
            // reused.
            if (s_count == s_queue.Length) Array.Resize(ref s_queue, s_count * 2);
            s_queue[s_count++] = p;
        }
    }

    /// <summary>Applies the queued events to <see cref="Input"/>; key events are handed to <paramref name="uiEvents"/>.</summary>
    internal static void Latch(Action<UIEvent>? uiEvents)
    {
        Array.Clear(Input.s_down);
        Array.Clear(Input.s_up);
        Input.s_anyDown = false;
        Input.s_scroll = default;
        // Kept so that the delta is the net movement of the frame: X going from 10 to 14 and then
        // 11 gives 1.
        var before = Input.s_mousePosition;
        lock (s_gate)
        {
            for (int i = 0; i < s_count; i++)
            {
                ref var p = ref s_queue[i];
                switch (p.kind)
                {
                    case Kind.Key:
                        int k = (int)p.key;
                        // This break leaves the switch, so an out-of-range key produces no UIEvent
                        // either.
                        if (k <= 0 || k >= Input.KeyCount) break;
                        if (p.down)
                        {
                            // Only a change from released to pressed counts as down, so repeated
                            // KeyDown calls for a held key set no new edge. A press and release
                            // queued together leave s_down and s_up both true and s_held false.
                            if (!Input.s_held[k]) { Input.s_down[k] = true; Input.s_anyDown = true; }
                            Input.s_held[k] = true;
                        }
                        else
                        {
                            if (Input.s_held[k]) Input.s_up[k] = true;
                            Input.s_held[k] = false;
                        }
                        // Mouse buttons and codes above them get no UIEvent, but a repeated
                        // KeyDown does. The callback runs in mid-replay: this key's state is
                        // already updated, while later events, inputString and mouseDelta are not.
                        // It also runs under s_gate, so other threads reporting input wait until
                        // it returns.
                        if (uiEvents is not null && p.key < KeyCode.Mouse0)
                            uiEvents(new UIEvent(p.down ? UIEventType.KeyDown : UIEventType.KeyUp, p.key, p.ch));
                        break;
                    case Kind.MouseMove: Input.s_mousePosition = p.v; break;
                    // Several scroll reports in one frame add up, whereas for mouse moves the last
                    // position wins.
                    case Kind.Scroll: Input.s_scroll += p.v; break;
                    case Kind.Text: s_text.Append(p.ch); break;
                }
            }
            s_count = 0;
            Input.s_inputString = s_text.Length == 0 ? "" : s_text.ToString();   // allocates only when typing
            s_text.Clear();
            if (s_touchesSet)
            {
                // The old contents need no copying because the next line overwrites every entry
                // that counts. Taking the pending buffer's length keeps the two capacities in
                // step.
                if (Input.s_touches.Length < s_pendingTouchCount) Input.s_touches = new Touch[s_pendingTouches.Length];
                Array.Copy(s_pendingTouches, Input.s_touches, s_pendingTouchCount);
                Input.s_touchCount = s_pendingTouchCount;
                s_touchesSet = false;
            }
        }
        Input.s_mouseDelta = Input.s_mousePosition - before;
    }

    internal static void Reset()
    {
        // With s_touchesSet false, the next Latch leaves Input's touches alone unless new ones are
        // reported.
        lock (s_gate) { s_count = 0; s_pendingTouchCount = 0; s_touchesSet = false; }
    }
}
