using System.Numerics;

namespace EngineApi;

/// <summary>
/// Base of every engine object: a unique instance id, a name, and destruction (at the end of the frame
/// with <see cref="Destroy(Object?, float)"/>, at once with <see cref="DestroyImmediate"/>).
/// A destroyed object stays a valid .NET reference; test it with <see cref="IsAlive"/> or the bool conversion.
/// </summary>
public abstract class Object
{
    private static int s_nextId;

    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = "";

    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>Told of every object as it becomes destroyed (the Lua layer marks the script handles of it, so
    /// that what scripts remember of it is not used again).</summary>
    internal static Action<Object>? destroyedHook;

    internal void MarkDestroyed()
    {
        _destroyed = true;
        destroyedHook?.Invoke(this);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int instanceId => _instanceId;
    public int GetInstanceID() => _instanceId;

    /// <summary>The name; a component's name is its game object's name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value), "name must not be null");
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool isDestroyed => _destroyed;

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(Object? o) => o is not null && !o._destroyed;

    public static implicit operator bool(Object? o) => IsAlive(o);

    /// <summary>
    /// Destroys the object at the end of the current frame (after rendering), or, with a delay, at the end of
    /// the first frame at which that many game seconds have passed. A game object takes its components and
    /// children with it; a component leaves its game object. A transform cannot be destroyed on its own.
    /// </summary>
    public static void Destroy(Object? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform t)
            throw new InvalidOperationException("Destroying the transform of '" + t.gameObject.name + "' is not allowed; destroy its game object instead");
        FrameLoop.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now. Safe inside callbacks: the frame's iterations skip it from here on.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform t:
                throw new InvalidOperationException("Destroying the transform of '" + t.gameObject.name + "' is not allowed; destroy its game object instead");
            case Component c: c.gameObject.RemoveComponentNow(c); break;
            default: obj.OnObjectDestroyed(); obj.MarkDestroyed(); break;
        }
    }

    /// <summary>For objects that are neither game objects nor components (assets): release what they hold.</summary>
    protected virtual void OnObjectDestroyed() { }

    /// <summary>Marks a root game object (or a component's root) so that it survives single scene loads.</summary>
    public static void KeepAcrossScenes(Object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        GameObject go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be kept across scenes, not " + obj.GetType().Name, nameof(obj)),
        };
        SceneManager.MoveToKeptScene(go.transform.root.gameObject);
    }

    /// <summary>Clones a game object (with its hierarchy) or the game object of a component, and returns the matching clone.</summary>
    public static T Instantiate<T>(T original) where T : Object => Cloner.Clone(original, null, false, default, default);

    /// <summary>The same for callers that cannot name a type argument (scripts): the clone as an engine object.</summary>
    public static Object Instantiate(Object original) => Cloner.Clone(original, null, false, default, default);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object =>
        Cloner.Clone(original, parent, worldPositionStays, default, default, keepPlacement: true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object =>
        Cloner.Clone(original, parent, false, position, rotation, keepPlacement: false);

    /// <summary>All live objects of a type in loaded scenes (inactive ones on request). Not for per-frame use.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        SceneManager.CollectComponents(list, includeInactive, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        SceneManager.CollectComponents(list, includeInactive, firstOnly: false);
        return list.ToArray();
    }

    /// <summary>By a type given at run time (a script's class table).</summary>
    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        SceneManager.CollectComponents(list, includeInactive, firstOnly: false);
        return list.Find(type.IsInstanceOfType);
    }

    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        SceneManager.CollectComponents(list, includeInactive, firstOnly: false);
        list.RemoveAll(c => !type.IsInstanceOfType(c));
        return list.ToArray();
    }

    // name, not the field: a component is named after its game object
    public override string ToString() => name + " (" + GetType().Name + ")";
}
