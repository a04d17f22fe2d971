namespace EngineApi;

/// <summary>
/// Pointer events on colliders: once per frame, whoever knows the camera (the renderer or the input side)
/// calls <see cref="Update"/> with the ray under the pointer and the button state. The nearest collider hit
/// (on the given layers) is the one under the pointer; the behaviours implementing <see cref="IMouseHandler"/>
/// on its game object get enter, over and exit while the pointer moves across it, down when the button is
/// pressed on it, drag each frame while held after that, and up (plus up-as-button when released still over it).
/// </summary>
public static class ColliderPointer
{
    private static readonly List<IMouseHandler> s_scratch = new();
    private static GameObject? s_hover;
    private static GameObject? s_pressed;
    private static bool s_wasDown;

    /// <summary>The object under the pointer after the last update, or null.</summary>
    public static GameObject? hovered => s_hover is not null && !s_hover.isDestroyed ? s_hover : null;

    public static void Update(Ray ray, bool buttonDown, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        GameObject? now = null;
        if (Physics.Raycast(ray, out var hit, maxDistance, layerMask) && hit.collider is { } c) now = c.gameObject;

        if (s_hover is not null && s_hover != now) { Send(s_hover, 5); }
        if (now is not null && now != s_hover) Send(now, 4);
        s_hover = now;
        if (now is not null) Send(now, 6);

        if (buttonDown && !s_wasDown)
        {
            s_pressed = now;
            if (now is not null) Send(now, 0);
        }
        else if (buttonDown && s_pressed is not null) Send(s_pressed, 3);
        else if (!buttonDown && s_wasDown && s_pressed is not null)
        {
            var p = s_pressed;
            s_pressed = null;
            Send(p, 1);
            if (p == now) Send(p, 2);
        }
        s_wasDown = buttonDown;
    }

    /// <summary>Updates from the mouse: the ray of <see cref="Input.mousePosition"/> through <paramref name="camera"/> and the left button.</summary>
    public static void UpdateFromMouse(Camera camera, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Update(camera.ScreenPointToRay(Input.mousePosition), Input.GetMouseButton(0), Math.Min(maxDistance, camera.farClipPlane), camera.cullingMask & Physics.DefaultRaycastLayers);
    }

    /// <summary>What the frame loop's input stage runs while a live behaviour implements <see cref="IMouseHandler"/>:
    /// <see cref="UpdateFromMouse"/> through <see cref="Camera.main"/>, if there is one.</summary>
    internal static void FollowMouse()
    {
        if (Camera.main is { } cam) UpdateFromMouse(cam);
    }

    /// <summary>Forgets the pointer state (no events).</summary>
    public static void Reset() { s_hover = null; s_pressed = null; s_wasDown = false; }

    private static void Send(GameObject go, int kind)
    {
        if (go.isDestroyed) return;
        go.GetComponents(s_scratch);
        for (int i = 0; i < s_scratch.Count; i++)
        {
            var h = s_scratch[i];
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: h.OnMouseDown(); break;
                    case 1: h.OnMouseUp(); break;
                    case 2: h.OnMouseUpAsButton(); break;
                    case 3: h.OnMouseDrag(); break;
                    case 4: h.OnMouseEnter(); break;
                    case 5: h.OnMouseExit(); break;
                    default: h.OnMouseOver(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, h as Object); }
        }
        s_scratch.Clear();
    }
}
