using System.Reflection;
using EngineApi;

namespace Game;

/// <summary>
/// Sends UI pointer events to scene objects by the event's name, for scripts that press buttons themselves (a
/// tutorial, an automated test). <typeparamref name="T"/> is the receiver interface; the event function is the
/// static property named funType of <see cref="PointerEventFunctions"/> ("pointerClickHandler"), looked up at
/// each call. A name that gives no function of this receiver sends nothing.
/// </summary>
public sealed class EventExecutor<T> where T : class
{
    private static Action<T, PointerEvent>? Function(string funType)
    {
        if (string.IsNullOrEmpty(funType)) return null;
        var p = typeof(PointerEventFunctions).GetProperty(funType, BindingFlags.Public | BindingFlags.Static);
        return p?.GetValue(null) as Action<T, PointerEvent>;
    }

    /// <summary>Sends the event to the receivers on <paramref name="go"/>; whether any got it.</summary>
    public bool Execute(GameObject go, PointerEvent evtData, string funType)
    {
        var f = Function(funType);
        if (f is null || go is null || !Object.IsAlive(go)) return false;
        return UIEventSystem.Execute(go, evtData ?? new PointerEvent(), f);
    }

    /// <summary>Sends it to the first object from <paramref name="go"/> upwards that receives it, and returns that object (none if none).</summary>
    public GameObject? ExecuteHierarchy(GameObject go, PointerEvent evtData, string funType)
    {
        var f = Function(funType);
        if (f is null || go is null || !Object.IsAlive(go)) return null;
        var target = UIEventSystem.FindUp<T>(go);
        if (target is not null) UIEventSystem.Execute(target, evtData ?? new PointerEvent(), f);
        return target;
    }

    /// <summary>The first object from <paramref name="go"/> upwards with a live receiver of <typeparamref name="T"/>.</summary>
    public GameObject? GetEventHandler(GameObject go) => go is null || !Object.IsAlive(go) ? null : UIEventSystem.FindUp<T>(go);

    /// <summary>Whether <paramref name="go"/> itself has a live receiver of <typeparamref name="T"/>.</summary>
    public bool CanHandleEvent(GameObject go)
    {
        if (go is null || !Object.IsAlive(go)) return false;
        foreach (var c in go.GetComponents<Component>())
            if (c is T && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }
}
