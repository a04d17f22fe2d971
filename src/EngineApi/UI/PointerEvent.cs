using System.Numerics;

namespace EngineApi;

/// <summary>What a pointer event carries: where it is, where it was pressed, and through which camera.</summary>
public sealed class PointerEvent
{
    public int pointerId;
    public int button;
    /// <summary>Current position in screen pixels (origin bottom-left).</summary>
    public Vector2 position;
    public Vector2 delta;
    /// <summary>Where the current press started.</summary>
    public Vector2 pressPosition;
    /// <summary>The camera of the canvas the press hit (null for screen-space canvases).</summary>
    public Camera? pressEventCamera;
    public Camera? enterEventCamera;
    /// <summary>The object that received the press.</summary>
    public GameObject? pointerPress;
    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}
