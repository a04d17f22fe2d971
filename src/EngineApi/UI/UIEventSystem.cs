using System.Numerics;

namespace EngineApi;

/// <summary>
/// Routes the mouse (or first touch) to UI graphics and colliders: each frame it finds the top-most graphic
/// under the pointer (canvases by sorting order, later graphics on top; then colliders through the registered
/// raycasters, main camera first) and sends enter/exit, down/up/click and begin-drag/drag/end-drag to the first
/// receiver on the hit object or its parents.
/// </summary>
public sealed class UIEventSystem : Behaviour
{
    public static UIEventSystem? current { get; private set; }
    public static readonly List<IPointerRaycaster> raycasters = new();

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public float dragThreshold { get; set; } = 10f;
    private readonly PointerEvent _pointer = new();
    private static readonly List<Canvas> s_canvases = new();

    internal static void ResetAll() { current = null; raycasters.Clear(); }

    protected internal override void OnEnabled() { current ??= this; }
    protected internal override void OnDisabled() { if (current == this) current = null; }

    /// <summary>The pointer state (position, press, hovered object) of the last frame.</summary>
    public PointerEvent pointer => _pointer;

    protected internal override void OnFrame()
    {
        var mp = Input.mousePosition;
        Process(new Vector2(mp.X, mp.Y), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0));
    }

    /// <summary>Runs one pointer step (called each frame from input; tests may call it directly).</summary>
    public void Process(Vector2 position, bool pressed, bool released, bool held)
    {
        var e = _pointer;
        e.delta = position - e.position;
        e.position = position;
        var hit = RaycastAll(position, out var cam);
        e.Reset();

        // enter / exit
        if (hit != e.pointerEnter)
        {
            var old = e.pointerEnter;
            e.pointerEnter = hit; e.enterEventCamera = cam;
            // objects left get exit, objects newly under the pointer get enter; a common parent gets neither
            if (old is not null && Object.IsAlive(old))
                for (Transform? t = old.transform; t is not null; t = t.parent)
                {
                    if (hit is not null && hit.transform.IsChildOf(t)) break;
                    Execute<IPointerExitReceiver>(t.gameObject, e, static (r, ev) => r.OnPointerExit(ev));
                }
            if (hit is not null)
                for (Transform? t = hit.transform; t is not null; t = t.parent)
                {
                    if (old is not null && Object.IsAlive(old) && old.transform.IsChildOf(t)) break;
                    Execute<IPointerEnterReceiver>(t.gameObject, e, static (r, ev) => r.OnPointerEnter(ev));
                }
        }

        if (pressed)
        {
            e.pressPosition = position;
            e.pressEventCamera = cam;
            e.eligibleForClick = true;
            e.dragging = false;
            e.pointerPress = hit is null ? null : ExecuteUp<IPointerDownReceiver>(hit, e, static (r, ev) => r.OnPointerDown(ev))
                ?? FindUp<IPointerClickReceiver>(hit);
            e.pointerDrag = hit is null ? null : FindUp<IDragReceiver>(hit);
        }

        if (held && !pressed && e.pointerDrag is not null && Object.IsAlive(e.pointerDrag))
        {
            if (!e.dragging && Vector2.Distance(position, e.pressPosition) >= dragThreshold)
            {
                e.dragging = true;
                e.eligibleForClick = false;
                Execute<IBeginDragReceiver>(e.pointerDrag, e, static (r, ev) => r.OnBeginDrag(ev));
            }
            if (e.dragging) Execute<IDragReceiver>(e.pointerDrag, e, static (r, ev) => r.OnDrag(ev));
        }

        if (released)
        {
            var press = e.pointerPress;
            if (press is not null && Object.IsAlive(press))
            {
                Execute<IPointerUpReceiver>(press, e, static (r, ev) => r.OnPointerUp(ev));
                var clickTarget = hit is null ? null : FindUp<IPointerClickReceiver>(hit);
                if (e.eligibleForClick && clickTarget == press)
                {
                    e.clickCount++;
                    e.clickTime = Time.unscaledTime;
                    Execute<IPointerClickReceiver>(press, e, static (r, ev) => r.OnPointerClick(ev));
                }
            }
            if (e.dragging && e.pointerDrag is not null && Object.IsAlive(e.pointerDrag))
                Execute<IEndDragReceiver>(e.pointerDrag, e, static (r, ev) => r.OnEndDrag(ev));
            e.pointerPress = null; e.pointerDrag = null; e.dragging = false; e.eligibleForClick = false;
        }
    }

    /// <summary>The top-most UI graphic (or collider) under a screen point; <paramref name="camera"/> is the event camera.</summary>
    public static GameObject? RaycastAll(Vector2 screenPoint, out Camera? camera)
    {
        s_canvases.Clear();
        foreach (var c in Canvas.s_all) if (c.isActiveAndEnabled && c.targetTexture is null) s_canvases.Add(c);
        // highest sorting order first
        s_canvases.Sort(static (a, b) => b.sortingOrder.CompareTo(a.sortingOrder));
        foreach (var c in s_canvases)
        {
            c.CollectGraphics();
            for (int i = c.graphics.Count - 1; i >= 0; i--)
            {
                var g = c.graphics[i];
                if (!g.raycastTarget) continue;
                if (g.Raycast(screenPoint, c.worldCamera)) { camera = c.worldCamera; return g.gameObject; }
            }
        }
        // only with raycasters: asking for the main camera warns when there is none, and a UI-only scene has none
        var main = raycasters.Count > 0 ? Camera.main : null;
        if (main is not null)
            foreach (var rc in raycasters)
                if (rc.Raycast(main, screenPoint) is { } hit) { camera = main; return hit; }
        camera = null;
        return null;
    }

    // ----- sending -----

    private static readonly List<Component> s_components = new();

    private static T? FirstReceiver<T>(GameObject go) where T : class
    {
        s_components.Clear();
        go.GetComponents(s_components);
        foreach (var c in s_components)
            if (c is T t && (c is not Behaviour b || b.isActiveAndEnabled)) return t;
        return null;
    }

    /// <summary>The object at or above <paramref name="go"/> that has a <typeparamref name="T"/> receiver.</summary>
    public static GameObject? FindUp<T>(GameObject go) where T : class
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (FirstReceiver<T>(t.gameObject) is not null) return t.gameObject;
        return null;
    }

    /// <summary>Sends to every receiver of <typeparamref name="T"/> on <paramref name="go"/>; returns whether any got it.</summary>
    public static bool Execute<T>(GameObject go, PointerEvent e, Action<T, PointerEvent> send) where T : class
    {
        s_components.Clear();
        go.GetComponents(s_components);
        bool any = false;
        var list = s_components.ToArray(); // receivers may add or remove components
        foreach (var c in list)
        {
            if (c is not T t || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            any = true;
            try { send(t, e); }
            catch (Exception ex) { Log.Exception(ex, c); }
        }
        return any;
    }

    private static GameObject? ExecuteUp<T>(GameObject go, PointerEvent e, Action<T, PointerEvent> send) where T : class
    {
        var target = FindUp<T>(go);
        if (target is not null) Execute(target, e, send);
        return target;
    }

    /// <summary>
    /// Sends a pointer event to an object by the event's name: "PointerDown", "PointerUp", "PointerClick",
    /// "PointerEnter", "PointerExit", "BeginDrag", "Drag" or "EndDrag" (an "On" prefix and letter case do not
    /// matter). Returns whether a receiver got it; an unknown name throws naming it.
    /// </summary>
    public static bool SendEvent(GameObject target, string eventName, PointerEvent data)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(eventName);
        string n = eventName.StartsWith("On", StringComparison.OrdinalIgnoreCase) ? eventName[2..] : eventName;
        return n.ToLowerInvariant() switch
        {
            "pointerdown" => Execute<IPointerDownReceiver>(target, data, static (r, e) => r.OnPointerDown(e)),
            "pointerup" => Execute<IPointerUpReceiver>(target, data, static (r, e) => r.OnPointerUp(e)),
            "pointerclick" => Execute<IPointerClickReceiver>(target, data, static (r, e) => r.OnPointerClick(e)),
            "pointerenter" => Execute<IPointerEnterReceiver>(target, data, static (r, e) => r.OnPointerEnter(e)),
            "pointerexit" => Execute<IPointerExitReceiver>(target, data, static (r, e) => r.OnPointerExit(e)),
            "begindrag" => Execute<IBeginDragReceiver>(target, data, static (r, e) => r.OnBeginDrag(e)),
            "drag" => Execute<IDragReceiver>(target, data, static (r, e) => r.OnDrag(e)),
            "enddrag" => Execute<IEndDragReceiver>(target, data, static (r, e) => r.OnEndDrag(e)),
            _ => throw new ArgumentException("Unknown pointer event name '" + eventName + "'", nameof(eventName)),
        };
    }
}
