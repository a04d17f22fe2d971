/*
 * Collects input reports from any thread and turns them into the per-frame state that Input
 * exposes. The public methods append small records to a queue under one lock, while touches go to
 * a separate buffer as a whole set. Latch then replays the queue in order, writes the results into
 * Input's fields, passes keyboard events to the callback and empties the queue. It is meant to run
 * once per frame, because each call ends the previous frame's down, up, scroll and text.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// Where a device (or a test) reports input. Any time between frames; the events are applied in order at
/// the start of the next frame (<see cref="Input"/> then reflects them for that frame). Key events also
/// become <see cref="UIEvent"/>s for behaviours.
/// </summary>
public static class InputFeed
{
    private enum Kind : byte { Key, MouseMove, Scroll, Text }
    /// <summary>
    /// One record serves all kinds; which of key, down, v and ch carry meaning depends on kind.
    /// </summary>
    private struct Pending { public Kind kind; public KeyCode key; public bool down; public Vector2 v; public char ch; }

    private static Pending[] s_queue = new Pending[64];
    private static int s_count;
    private static Touch[] s_pendingTouches = new Touch[10];
    private static int s_pendingTouchCount;
    /// <summary>
    /// Tells "no report since the last latch", which keeps the current touches, from "reported an
    /// empty set", which removes them.
    /// </summary>
    private static bool s_touchesSet;
    private static readonly object s_gate = new();
    private static readonly System.Text.StringBuilder s_text = new();

    public static void KeyDown(KeyCode key, char character = '\0') => Enqueue(new Pending { kind = Kind.Key, key = key, down = true, ch = character });
    public static void KeyUp(KeyCode key) => Enqueue(new Pending { kind = Kind.Key, key = key, down = false });
    public static void SetKey(KeyCode key, bool down) { if (down) KeyDown(key); else KeyUp(key); }
    /// <summary>
    /// Out-of-range buttons are clamped here, so 9 is recorded as Mouse6, whereas the queries in
    /// Input throw for them.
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
            s_touchesSet = true;
        }
    }

    private static void Enqueue(in Pending p)
    {
        lock (s_gate)
        {
            // Doubles when full (64, 128, ...) and keeps the larger array, so steady input stops
            // allocating.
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
        // Taken before the replay so that mouseDelta covers the whole frame.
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
                        // The break leaves the switch, not the loop: an out-of-range code is
                        // skipped and the remaining events still apply.
                        if (k <= 0 || k >= Input.KeyCount) break;
                        if (p.down)
                        {
                            // Only a change from released to held counts as down. A repeated
                            // key-down report therefore leaves s_down alone, yet still produces a
                            // UIEvent below.
                            if (!Input.s_held[k]) { Input.s_down[k] = true; Input.s_anyDown = true; }
                            Input.s_held[k] = true;
                        }
                        else
                        {
                            if (Input.s_held[k]) Input.s_up[k] = true;
                            Input.s_held[k] = false;
                        }
                        // Codes from Mouse0 up are mouse buttons and produce no UIEvent. The held,
                        // down and up state already includes this event when the callback runs.
                        if (uiEvents is not null && p.key < KeyCode.Mouse0)
                            uiEvents(new UIEvent(p.down ? UIEventType.KeyDown : UIEventType.KeyUp, p.key, p.ch));
                        break;
                    case Kind.MouseMove: Input.s_mousePosition = p.v; break;
                    // Summed, unlike the position, where the last report wins: two reports of (0,
                    // 1) give (0, 2), and "Mouse ScrollWheel" then reads 0.2.
                    case Kind.Scroll: Input.s_scroll += p.v; break;
                    case Kind.Text: s_text.Append(p.ch); break;
                }
            }
            s_count = 0;
            Input.s_inputString = s_text.Length == 0 ? "" : s_text.ToString();   // allocates only when typing
            s_text.Clear();
            if (s_touchesSet)
            {
                // The old touches are about to be overwritten, so a new array suffices without
                // copying them.
                if (Input.s_touches.Length < s_pendingTouchCount) Input.s_touches = new Touch[s_pendingTouches.Length];
                Array.Copy(s_pendingTouches, Input.s_touches, s_pendingTouchCount);
                Input.s_touchCount = s_pendingTouchCount;
                s_touchesSet = false;
            }
        }
        // Net movement only: going from x = 10 to 15 and then to 12 within one frame gives 2.
        Input.s_mouseDelta = Input.s_mousePosition - before;
    }

    internal static void Reset()
    {
        lock (s_gate) { s_count = 0; s_pendingTouchCount = 0; s_touchesSet = false; }
    }
}
