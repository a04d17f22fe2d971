using System.Reflection;

namespace EngineApi;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a transform and a list of components.
/// New game objects go into the active scene (or into the scene being built by a scene definition).
/// </summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Index 0 holds the transform: the constructor adds it first and EnsureRectTransform replaces
    /// it in place. Code that inserts or reorders must keep that slot.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal Transform _transform;
    internal Scene _scene;
    internal bool _activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActivation, not a setting. Whatever changes one of its inputs (own
    /// flag, parent, scene activation, construction or destruction marks) must be followed by a
    /// refresh, or searches and lifecycle work from a stale value.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _constructing;     // being cloned: no lifecycle until complete
    internal bool _destroying;
    private string _tag = Tags.Untagged;
    private int _layer;
    // the last GetComponent(Type) hit: scripts ask the same object for the same class every frame
    private Type? _foundType;
    /// <summary>
    /// May still point to a destroyed component; GetComponent(Type) tests the destroyed flag before
    /// using it, so removing a component need not clear it.
    /// </summary>
    private Component? _found;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, constructing: false) { }

    /// <summary>
    /// The object is already activated, if its scene is, when the types are added, so each
    /// behaviour goes live within its own AddComponent call, in array order. A later component does
    /// not exist yet when an earlier one goes live.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, constructing: false)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, bool constructing, Scene? scene = null)
    {
        this.name = name;
        _constructing = constructing;
        _transform = new Transform();
        // The transform does not go through Attach, so its owner is set by hand, and before
        // AddRoot and RefreshActivation, which work on this object.
        _transform._gameObject = this;
        _components.Add(_transform);
        _scene = scene ?? SceneManager.creationScene;
        _scene.AddRoot(this);
        // An object under construction stays inactive; its activation has to be refreshed once the
        // constructing flag is cleared.
        if (!constructing) RefreshActivation();
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public Scene scene => _scene;

    public string tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Checked before the assignment, so a rejected tag leaves the old one in place.
            if (!Tags.IsDefined(value)) throw new ArgumentException("Tag '" + value + "' is not defined (game object '" + name + "')", nameof(value));
            _tag = value;
        }
    }

    /// <summary>
    /// Unlike the setter and the tag searches, an undefined tag is not an error here; it just
    /// compares unequal.
    /// </summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Layer number 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295, which is above 31
            // and is rejected like 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer of '" + name + "' must be between 0 and 31");
            _layer = value;
        }
    }

    /// <summary>Marks the object as never moving (static batching and lighting use it).</summary>
    public bool isStatic { get; set; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_destroyed) throw new InvalidOperationException("SetActive on destroyed game object '" + name + "'");
        // Compares the object's own flag, not the effective state. Under an inactive parent the
        // flag still changes, and takes effect when the parent becomes active.
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Recomputes active-in-hierarchy for this object and its subtree, raising enable/disable events.</summary>
    internal void RefreshActivation()
    {
        var p = _transform._parent;
        // A root takes its scene's activation in place of a parent's. The parent's cached flag
        // must already be up to date, which is why the recursion below runs only after this
        // object's own flag is set.
        bool parentActive = p is null ? _scene.isActivated : p.gameObject._activeInHierarchy;
        // Example: parent active, this object's own flag false gives false; a child whose own flag
        // is true then reads false from here and turns inactive too, while its own flag stays true
        // for later.
        bool now = _activeSelf && parentActive && !_constructing && !_destroying && !_destroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Indexing rereads Count on each pass, so a component added during a callback does not
            // break the loop as it would break a foreach.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b) b.RefreshLive();
        }
        var kids = _transform._children;
        // Runs even when this object did not change, because a descendant may have a changed input
        // of its own.
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActivation();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        // Asking for a RectTransform converts the existing transform instead of adding a second
        // one, and returns the present one if that was done before. The detour through Component
        // is needed because the compiler allows no direct cast to T.
        if (typeof(T) == typeof(RectTransform)) return (T)(Component)EnsureRectTransform();
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("'" + name + "' already has a Transform");
        return (T)Attach(new T());
    }

    public Component AddComponent(Type type)
    {
        // Scripts pass a class table that is nil when its name is misspelt; the message says which call
        // and what it needed, not the parameter's C# name.
        if (type is null)
            throw new ArgumentNullException(null, "AddComponent on '" + name + "' got nil for the component type; pass a component class such as EngineApi.Light (a misspelt class name is nil)");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Cannot add '" + type.FullName + "' to '" + name + "': not a concrete component type", nameof(type));
        if (type == typeof(RectTransform)) return EnsureRectTransform();
        if (type == typeof(Transform)) throw new InvalidOperationException("'" + name + "' already has a Transform");
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("Cannot create component " + type.FullName));
        return Attach(c);
    }

    /// <summary>
    /// Common end of both AddComponent forms. A component has one owner for life: one that already
    /// has a game object is refused.
    /// </summary>
    internal Component Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException("Cannot add a component to destroyed game object '" + name + "'");
        if (c._gameObject is not null) throw new InvalidOperationException("Component already belongs to '" + c._gameObject.name + "'");
        c._gameObject = this;
        _components.Add(c);
        // Comes after the owner and list entry are set, so the override can use gameObject and
        // find its siblings, and before RefreshLive, so that attachment precedes any lifecycle
        // event.
        c.OnAttached();
        // On an inactive object nothing is raised now; RefreshActivation does it when the object
        // becomes active.
        if (c is Behaviour b && _activeInHierarchy) b.RefreshLive();
        return c;
    }

    private RectTransform EnsureRectTransform()
    {
        if (_transform is RectTransform rt) return rt;
        var old = _transform;
        rt = new RectTransform();
        rt._gameObject = this;
        // The old transform's state is taken over before the fields are switched, while the old
        // one is still this object's transform.
        rt.TakeOver(old);
        _transform = rt;
        // Replaced in place, so the transform stays at index 0 and the order of the other
        // components is unchanged.
        _components[0] = rt;
        // References to the old transform that callers kept now test as destroyed; they must read
        // the transform property again.
        old.MarkDestroyed();
        _found = null;              // the new first component may now be the first match of a base class
        return rt;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        // First match in list order. T may be an interface or a base class, so asking for
        // Component yields the transform.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public Component? GetComponent(Type type)
    {
        // The list only grows at its end or loses destroyed components (the transform's swap above forgets the hit),
        // so a hit still alive is still the first match; a miss is not kept, since an added component may match.
        if (ReferenceEquals(type, _foundType) && _found is { _destroyed: false } hit) return hit;
        var list = _components;
        // for a sealed type (most components) a plain comparison is the whole test; IsInstanceOfType costs more
        bool exact = type.IsSealed;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((exact ? c.GetType() == type : type.IsInstanceOfType(c)) && !c._destroyed)
            {
                // Only one hit is remembered, so alternating between two types searches the list
                // each time.
                _foundType = type;
                _found = c;
                return c;
            }
        }
        return null;
    }

    /// <summary>By the type's simple or full name, for scripts.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            // Walks up the base classes, so a base class name also matches, and stops before the
            // engine's Object: "Component" finds the transform, "Object" finds nothing.
            for (var k = t; k is not null && k != typeof(Object); k = k.BaseType)
                if ((k.Name == typeName || k.FullName == typeName) && !c._destroyed) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends to <paramref name="results"/> (after clearing it); allocation-free with a reused list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !_activeInHierarchy) return null;
        var mine = GetComponent<T>();
        if (mine is not null) return mine;
        foreach (var child in _transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, because the recursion fills one shared list; the public callers
    /// start with an empty one.
    /// </summary>
    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
        foreach (var child in _transform._children) child.gameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t.gameObject;
            // Moves on to the parent instead of stopping: an inactive object can have active
            // ancestors, so a match may still follow.
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (var c in go._components) if (c is T x && !c._destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    // The same searches by a type given at run time (what scripts pass: a class table), for callers that cannot
    // name the type argument at compile time.

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) list.Add(c);
        return list.ToArray();
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var mine = GetComponent(type);
        if (mine is not null) return mine;
        foreach (var child in _transform._children)
        {
            var found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(list, includeInactive);
        // The shared walk collects every component first, then the type filter is applied; the
        // parent-first order is kept.
        list.RemoveAll(c => !type.IsInstanceOfType(c));
        return list.ToArray();
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (var c in go._components) if (type.IsInstanceOfType(c) && !c._destroyed) list.Add(c);
        }
        return list.ToArray();
    }

    // ---- primitives ----

    private static Material? s_primitiveMaterial;

    /// <summary>
    /// A new object named after <paramref name="shape"/> with the built-in mesh (<see cref="Primitives"/>), a
    /// renderer with the shared default material (white, the standard lit shader) and a collider of its shape:
    /// a box for the cube, the plane and the quad (flat), a sphere for the sphere.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveShape shape)
    {
        var mesh = Primitives.Create(shape);
        var go = new GameObject(shape.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        if (s_primitiveMaterial is null || s_primitiveMaterial.isDestroyed)
            s_primitiveMaterial = new Material(Shader.Find(BuiltinShaders.StandardName)!) { name = "Default-Primitive" };
        go.AddComponent<MeshRenderer>().sharedMaterial = s_primitiveMaterial;
        switch (shape)
        {
            case PrimitiveShape.Sphere:
                go.AddComponent<SphereCollider>().radius = 0.5f;
                break;
            default:
                var b = mesh.bounds;
                var box = go.AddComponent<BoxCollider>();
                box.center = b.center;
                box.size = b.size;
                break;
        }
        return go;
    }

    // ---- finding ----

    /// <summary>
    /// The first active game object with this name in the loaded scenes, or null. A name with '/' is a path
    /// from a root object ("Root/Child/Leaf"). Not for per-frame use.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scenes = SceneManager.loadedScenesInternal;
        if (name.Contains('/'))
        {
            // Leading slashes are dropped, so "/Root" looks for the root only. "Root/Child/Leaf"
            // splits into root "Root" and the remaining path "Child/Leaf".
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var s in scenes)
                foreach (var r in s._roots)
                {
                    // Several roots may share a name; when the path fails under one, the next is
                    // tried.
                    if (r.name != rootName || !r._activeInHierarchy) continue;
                    var hit = slash < 0 ? r.transform : r.transform.Find(trimmed[(slash + 1)..]);
                    // Only the root was tested so far, so the object at the end of the path needs
                    // its own activity test.
                    if (hit is not null && hit.gameObject._activeInHierarchy) return hit.gameObject;
                }
            return null;
        }
        foreach (var s in scenes)
            foreach (var r in s._roots)
            {
                // Depth first, one root at a time: a deep match under the first root wins over a
                // later root with the same name.
                var hit = FindActive(r, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go._activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go._transform._children)
        {
            var hit = FindActive(c.gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        // Collects all matches before taking the first, so it costs as much as the full search,
        // and it throws for an undefined tag.
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (!Tags.IsDefined(tag)) throw new ArgumentException("Tag '" + tag + "' is not defined", nameof(tag));
        var list = new List<GameObject>();
        foreach (var s in SceneManager.loadedScenesInternal)
            foreach (var r in s._roots) CollectTagged(r, tag, list);
        return list.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        // Cuts off the whole branch, since the descendants of an inactive object are inactive as
        // well.
        if (!go._activeInHierarchy) return;
        if (go._tag == tag) list.Add(go);
        foreach (var c in go._transform._children) CollectTagged(c.gameObject, tag, list);
    }

    // ---- messages by name (native-side messages, animation events) ----

    private static readonly Dictionary<(Type, string), MethodInfo?> s_messageCache = new();

    /// <summary>
    /// Calls the operation named <paramref name="methodName"/> (no parameter, or one parameter taking
    /// <paramref name="argument"/>) on every component of this object that has one. The look-up is cached per
    /// type. Returns whether any component received it.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        // By index, because an invoked method may add or remove components of this object while
        // the loop runs.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            var m = FindMessageTarget(c.GetType(), methodName);
            if (m is null) continue;
            // Set before the call, so a receiver that throws still counts as having received the
            // message.
            any = true;
            try
            {
                // A method without parameters is called and the argument is ignored; one with a
                // parameter gets the argument even when it is null.
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Logs the exception thrown by the receiver itself, not the reflection wrapper,
                // and goes on to the next component.
                Log.Exception(e.InnerException, c);
            }
        }
        if (!any && requireReceiver)
            throw new InvalidOperationException("SendMessage " + methodName + " has no receiver on '" + name + "'");
        return any;
    }

    private static MethodInfo? FindMessageTarget(Type type, string methodName)
    {
        // The cache is static and shared by all game objects, so look-up and fill happen under one
        // lock.
        lock (s_messageCache)
        {
            if (s_messageCache.TryGetValue((type, methodName), out var cached)) return cached;
            MethodInfo? found = null;
            // Goes from the most derived class upwards, one class at a time, so a derived method
            // wins over a base one. It also finds private methods of base classes, which a single
            // query on the derived type would not return.
            for (var t = type; t is not null && found is null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == methodName && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) { found = m; break; }
            // A miss is stored as null, so types without the method are not searched again by
            // reflection.
            s_messageCache[(type, methodName)] = found;
            return found;
        }
    }

    // ---- destruction ----

    internal void DestroyNow()
    {
        // The second test makes a repeated call from a disable or destroy callback return at once.
        if (_destroyed || _destroying) return;
        // Must precede the refresh: the mark is what makes RefreshActivation compute inactive for
        // every object in the subtree.
        MarkDestroying(this);
        RefreshActivation();          // disabled events for the whole subtree, parent first
        RunDestroyed(this);           // destroyed events, parent first
        // Last, because the steps before it walk the children and callbacks may still look at the
        // hierarchy.
        _transform.DetachForDestroy();
    }

    private static void MarkDestroying(GameObject go)
    {
        go._destroying = true;
        foreach (var c in go._transform._children) MarkDestroying(c.gameObject);
    }

    private static void RunDestroyed(GameObject go)
    {
        // For a root A with child B the order is: A's components, B's components, B marked
        // destroyed, then A. A child's callbacks therefore still see the parent game object as not
        // destroyed.
        for (int i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (c._destroyed) continue;
            c.RunDestroyed();
        }
        var kids = go._transform._children;
        for (int i = 0; i < kids.Count; i++) RunDestroyed(kids[i].gameObject);
        go.MarkDestroyed();
        go._transform.MarkDestroyed();
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c._destroyed) return;
        // Set before RefreshLive so the behaviour can be switched off while it still belongs to
        // its object; the destroyed event follows, and the component leaves the list last.
        c._destroying = true;
        if (c is Behaviour b) b.RefreshLive();
        c.RunDestroyed();
        _components.Remove(c);
    }
}
