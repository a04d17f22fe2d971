/*
 * Turns registered definitions into loaded scenes and keeps track of which scenes are loaded,
 * active or kept. A load goes through Build, which creates an inactive scene and its objects, and
 * then Activate, which unloads replaced scenes, lists the new one and raises the events. LoadScene
 * runs both at once, or queues the request for ApplyQueuedLoads when called in a frame.
 * LoadSceneAsync and UnloadSceneAsync queue a SceneOperation that AdvanceAsyncOperations moves one
 * step per pass. The static lists and scene fields are shared without locks, so calls belong on
 * one thread.
 */
namespace EngineApi;

/// <summary>
/// The loaded scenes, the active scene (where new game objects go) and the kept scene (objects that
/// survive scene changes). Scenes are built from registered <see cref="SceneDefinition"/>s.
/// A synchronous load requested during a frame takes effect at the end of that frame (so no object is
/// destroyed under a running callback); outside a frame it takes effect at once.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneDefinition> s_definitions = new(StringComparer.Ordinal);
    private static readonly List<Scene> s_loaded = new();
    /// <summary>
    /// The loaded scenes followed by the kept scene, if there is one. It must be rebuilt whenever
    /// s_loaded changes, or searches miss new scenes.
    /// </summary>
    private static readonly List<Scene> s_searchable = new();
    private static readonly List<SceneOperation> s_operations = new();
    private static readonly List<(SceneDefinition def, SceneLoadMode mode)> s_queuedLoads = new();
    private static Scene s_active = NewActivatedScene("Untitled");
    private static Scene? s_kept;
    /// <summary>
    /// Target for new game objects while a scene is being built or a CreateObjectsIn scope is open;
    /// null otherwise, and then the active scene is used.
    /// </summary>
    private static Scene? s_building;

    public static event Action<Scene, SceneLoadMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>
    /// Field initializers run before this body, so the first scene and both lists already exist
    /// here.
    /// </summary>
    static SceneManager() { s_loaded.Add(s_active); RebuildSearchable(); }

    private static Scene NewActivatedScene(string name) => new(name, activated: true);

    private static Scene? s_templates;

    internal static Scene creationScene => s_building ?? s_active;

    /// <summary>
    /// A scene that is never loaded: it holds template hierarchies (content to clone with
    /// <see cref="Object.Instantiate{T}(T)"/>). Its objects get no lifecycle events and are not found by searches.
    /// </summary>
    public static Scene templateScene => s_templates ??= new Scene("Templates", activated: false) { isTemplateScene = true };

    /// <summary>
    /// Until disposed, new game objects go into <paramref name="scene"/> (for example <see cref="templateScene"/>)
    /// instead of the active scene. Scopes nest.
    /// </summary>
    public static IDisposable CreateObjectsIn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.isUnloaded) throw new ArgumentException("Scene '" + scene.name + "' is unloaded", nameof(scene));
        var previous = s_building;
        s_building = scene;
        // Each scope remembers the target it replaced, so scopes must be disposed innermost first.
        // With A opened and then B inside it, disposing B restores A and disposing A restores the
        // earlier target; in the other order, A would stay the target.
        return new CreationScope(previous);
    }

    private sealed class CreationScope(Scene? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A second Dispose must not put the old target back over a scope opened since.
            if (_done) return;
            _done = true;
            s_building = previous;
        }
    }
    internal static List<Scene> loadedScenesInternal => s_searchable;

    /// <summary>Loaded scenes, not counting the kept scene.</summary>
    public static int sceneCount => s_loaded.Count;
    public static Scene GetSceneAt(int index) => s_loaded[index];
    public static Scene GetActiveScene() => s_active;

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_loaded) if (s.name == name) return s;
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The kept scene and the template scene are not in s_loaded, so they are refused here and
        // cannot become active.
        if (!s_loaded.Contains(scene) || !scene.isLoaded) return false;
        var old = s_active;
        s_active = scene;
        if (old != scene) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // A later definition with the same name replaces the earlier one.
        s_definitions[definition.name] = definition;
    }

    public static void Register(string name, Action<Scene> build) => Register(SceneDefinition.FromAction(name, build));

    public static bool IsRegistered(string name) => s_definitions.ContainsKey(name);

    /// <summary>Forgets a scene definition (a bundle's scenes when it is unloaded); loaded scenes stay.</summary>
    public static bool Unregister(string name) => name is not null && s_definitions.Remove(name);

    /// <summary>Forgets <paramref name="definition"/> if it is still the one registered under its name.</summary>
    internal static bool Unregister(SceneDefinition definition) =>
        s_definitions.TryGetValue(definition.name, out var d) && ReferenceEquals(d, definition) && s_definitions.Remove(definition.name);

    private static SceneDefinition Definition(string name) =>
        s_definitions.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var d)
            ? d : throw new ArgumentException("Scene '" + name + "' is not registered", nameof(name));

    /// <summary>Loads a scene: Single replaces every loaded scene (kept objects stay), Additive adds it.</summary>
    public static void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        // The definition is looked up at the time of the call, so an unknown name throws to the
        // caller, and unregistering the name afterwards does not affect a queued load.
        var def = Definition(name);
        if (FrameLoop.inFrame) s_queuedLoads.Add((def, mode));
        else LoadNow(def, mode);
    }

    /// <summary>Loads over frames: the scene is built at the next routine stage (progress 0.9) and activated at a later one once <see cref="AsyncOperation.allowSceneActivation"/> is true.</summary>
    public static AsyncOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneOperation(Definition(name), mode, null);
        s_operations.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the next routine stage: its objects are destroyed (disabled and destroyed events).</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!s_loaded.Contains(scene)) throw new ArgumentException("Scene '" + scene.name + "' is not loaded", nameof(scene));
        if (s_loaded.Count == 1) throw new InvalidOperationException("Cannot unload '" + scene.name + "': it is the only loaded scene");
        var op = new SceneOperation(null, SceneLoadMode.Additive, scene);
        s_operations.Add(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name) =>
        UnloadSceneAsync(GetSceneByName(name) ?? throw new ArgumentException("Scene '" + name + "' is not loaded", nameof(name)));

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(scene);
        // Scene root lists hold only parentless objects; a child belongs to a scene through its
        // root.
        if (go.transform.parent is not null) throw new ArgumentException("Only root game objects can move to another scene ('" + go.name + "' has a parent)", nameof(go));
        if (go._scene == scene) return;
        go._scene.RemoveRoot(go);
        scene.AddRoot(go);
        Transform.SetSceneRecursive(go, scene);
        // Comes last, so activation is worked out against the new scene rather than the old one.
        go.RefreshActivation();
    }

    internal static void MoveToKeptScene(GameObject root)
    {
        s_kept ??= CreateKept();
        MoveGameObjectToScene(root, s_kept);
    }

    private static Scene CreateKept()
    {
        var s = new Scene("KeptAcrossScenes", activated: true) { isKeptScene = true };
        // Added directly because s_kept is still null at this point; later rebuilds append it from
        // that field, also at the end.
        s_searchable.Add(s);
        return s;
    }

    // ---- applying loads ----

    private static void LoadNow(SceneDefinition def, SceneLoadMode mode)
    {
        var scene = Build(def);
        Activate(scene, mode);
    }

    private static Scene Build(SceneDefinition def)
    {
        var scene = new Scene(def.name, activated: false);
        var previous = s_building;
        s_building = scene;
        // The previous target is restored even when the definition throws; otherwise later objects
        // would keep joining the abandoned scene.
        try { def.Build(scene); }
        finally { s_building = previous; }
        return scene;
    }

    private static void Activate(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            // Walks a copy, since UnloadNow removes each scene from s_loaded.
            foreach (var old in s_loaded.ToArray()) UnloadNow(old, replacing: true);
        }
        s_loaded.Add(scene);
        RebuildSearchable();
        // Must be set before the roots are refreshed, as isLoaded depends on it. The roots are
        // copied because callbacks may add or remove some, and one root's callback may destroy a
        // later root.
        scene.isActivated = true;
        foreach (var root in scene._roots.ToArray()) if (!root._destroyed) root.RefreshActivation();
        // An additive scene becomes active only if no other scene is loaded. In a Single load,
        // handlers receive the old scene after it has been unloaded.
        if (mode == SceneLoadMode.Single || s_loaded.Count == 1)
        {
            var old = s_active;
            s_active = scene;
            activeSceneChanged?.Invoke(old, scene);
        }
        sceneLoaded?.Invoke(scene, mode);
    }

    private static void UnloadNow(Scene scene, bool replacing)
    {
        // Objects are destroyed while the scene still counts as loaded; only then is it flagged
        // and taken off the lists.
        DestroyRoots(scene);
        scene.isUnloaded = true;
        s_loaded.Remove(scene);
        RebuildSearchable();
        // When replacing, the active scene is left for Activate to set, so the change is announced
        // once. With A active, B loaded and C replacing both, handlers see A to C instead of A to
        // B and then B to C.
        if (s_active == scene && !replacing && s_loaded.Count > 0)
        {
            s_active = s_loaded[0];
            activeSceneChanged?.Invoke(scene, s_active);
        }
        sceneUnloaded?.Invoke(scene);
    }

    // in scene order; the root list is emptied once instead of one search per destroyed root
    private static void DestroyRoots(Scene scene)
    {
        var roots = scene._roots.ToArray();
        // Makes RemoveRoot do nothing during the loop. The finally block clears the flag even
        // after an exception, and drops only destroyed roots, so a root added meanwhile stays
        // listed.
        scene._destroyingAll = true;
        try { foreach (var r in roots) r.DestroyNow(); }
        finally
        {
            scene._destroyingAll = false;
            scene._roots.RemoveAll(r => r._destroyed);
        }
    }

    private static void RebuildSearchable()
    {
        s_searchable.Clear();
        s_searchable.AddRange(s_loaded);
        if (s_kept is not null) s_searchable.Add(s_kept);
    }

    /// <summary>Routine stage: advances asynchronous loads and unloads in the order they were asked for.</summary>
    internal static void AdvanceAsyncOperations()
    {
        if (s_operations.Count == 0) return;
        // The count is read again each time because Advance runs scene code and handlers that may
        // append operations; those are reached in this same pass.
        for (int i = 0; i < s_operations.Count; i++)
        {
            var op = s_operations[i];
            bool done;
            try { done = op.Advance(); }
            catch (Exception e)
            {
                Log.Exception(e);
                op.Fail();
                done = true;
            }
            // Stepping back keeps the next operation from being skipped: when index 0 is removed,
            // its successor moves to 0 and is visited next.
            if (done) { s_operations.RemoveAt(i); i--; }
            else if (op.blocksLater) break;   // a held activation keeps later operations waiting
        }
    }

    internal static void ApplyQueuedLoads()
    {
        if (s_queuedLoads.Count == 0) return;
        // Copied and cleared first, so a load queued while these are applied waits for the next
        // call. Two queued Single loads are both carried out, the second replacing the first. A
        // failing load is logged and the rest go on.
        var loads = s_queuedLoads.ToArray();
        s_queuedLoads.Clear();
        foreach (var (def, mode) in loads)
        {
            try { LoadNow(def, mode); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Appends matches to results without clearing it, scene by scene with the kept scene last;
    /// firstOnly ends the search at the first match.
    /// </summary>
    internal static void CollectComponents<T>(List<T> results, bool includeInactive, bool firstOnly) where T : Component
    {
        foreach (var s in s_searchable)
            foreach (var r in s._roots)
            {
                r.GetComponentsInChildren(s_tmpComponents, includeInactive);
                foreach (var c in s_tmpComponents)
                    if (c is T t) { results.Add(t); if (firstOnly) { s_tmpComponents.Clear(); return; } }
            }
        s_tmpComponents.Clear();
    }

    /// <summary>
    /// Shared scratch list, emptied after each search so that it does not keep destroyed components
    /// referenced.
    /// </summary>
    private static readonly List<Component> s_tmpComponents = new();

    internal static void UnloadEverything()
    {
        // Only the objects go: the scenes stay listed, no scene events are raised, and definitions
        // and templates remain.
        foreach (var s in s_loaded.ToArray()) DestroyRoots(s);
        if (s_kept is not null) DestroyRoots(s_kept);
        s_operations.Clear();
        s_queuedLoads.Clear();
    }

    internal static void ResetAll()
    {
        // Has to run before the lists are rebuilt, while they still lead to the old objects.
        // Templates are marked separately because they are not searchable.
        foreach (var s in s_searchable)
            foreach (var root in s._roots) MarkDestroyedSilently(root);
        s_loaded.Clear();
        if (s_templates is not null) foreach (var root in s_templates._roots) MarkDestroyedSilently(root);
        s_kept = null;
        s_templates = null;
        s_building = null;
        s_operations.Clear();
        s_queuedLoads.Clear();
        s_definitions.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        // Restores the state the static constructor sets up, with a fresh scene; scene handles
        // keep counting up.
        s_active = NewActivatedScene("Untitled");
        s_loaded.Add(s_active);
        RebuildSearchable();
    }

    private static void MarkDestroyedSilently(GameObject go)
    {
        // Sets the flags directly instead of calling DestroyNow, and stops running routines so
        // that none resumes on a dead behaviour.
        go.MarkDestroyed();
        go._activeInHierarchy = false;
        foreach (var c in go._components)
        {
            c.MarkDestroyed();
            if (c is Behaviour b) { b._live = false; if (b._routineCount > 0) RoutineRunner.StopAll(b); }
        }
        foreach (var ch in go._transform._children) MarkDestroyedSilently(ch.gameObject);
    }

    /// <summary>A scene load or unload in progress.</summary>
    private sealed class SceneOperation : AsyncOperation
    {
        /// <summary>
        /// A load has _def set and _unload null; an unload has the reverse, and _unload decides
        /// which path Advance takes.
        /// </summary>
        private readonly SceneDefinition? _def;
        private readonly SceneLoadMode _mode;
        private readonly Scene? _unload;
        private Scene? _built;
        private IWait? _preparing;
        /// <summary>
        /// Tells "Prepare not called yet" apart from "Prepare returned null", so it is called once.
        /// </summary>
        private bool _prepareAsked;

        public SceneOperation(SceneDefinition? def, SceneLoadMode mode, Scene? unload)
        {
            _def = def; _mode = mode; _unload = unload;
        }

        /// <summary>
        /// Only a built scene awaiting permission blocks. An operation still preparing does not, so
        /// a later one may finish before it.
        /// </summary>
        public bool blocksLater => _built is not null && !allowSceneActivation;

        /// <summary>Returns true when finished.</summary>
        public bool Advance()
        {
            if (_unload is not null)
            {
                // An earlier load may already have removed the scene; the operation then just
                // completes.
                if (s_loaded.Contains(_unload))
                {
                    // Checked again because scenes may have gone since the request. With A and B
                    // loaded and both unloads requested, A goes, then B is refused and stays.
                    if (s_loaded.Count == 1)
                    {
                        Log.Error("SceneManager: cannot unload '" + _unload.name + "': it is the only loaded scene");
                        Complete();
                        return true;
                    }
                    UnloadNow(_unload, replacing: false);
                }
                Complete();
                return true;
            }
            if (!_prepareAsked)
            {
                _prepareAsked = true;
                _preparing = _def!.Prepare();
                // The wait is first polled in the next pass. Without one, building follows at
                // once: pass 1 builds and pass 2 activates. With a wait that is ready immediately,
                // it takes three passes.
                if (_preparing is not null) { SetProgress(0.1f); return false; }
            }
            if (_preparing is not null)
            {
                if (_preparing.KeepWaiting) return false;
                _preparing = null;
            }
            if (_built is null)
            {
                _built = Build(_def!);
                SetProgress(0.9f);
                return false;
            }
            if (!allowSceneActivation) return false;
            // Activation precedes Complete, so completion handlers find the scene loaded and
            // sceneLoaded already raised.
            Activate(_built, _mode);
            Complete();
            return true;
        }

        public void Fail()
        {
            // Discards the objects of a scene that was built but never activated. If the exception
            // came after activation, for instance from a sceneLoaded handler, the scene stays
            // loaded.
            if (_built is not null && !_built.isActivated)
                foreach (var root in _built._roots.ToArray()) root.DestroyNow();
            // Completes even on failure so that waiting routines resume; isDone therefore does not
            // prove success.
            Complete();
        }
    }
}
