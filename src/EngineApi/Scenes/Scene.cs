namespace EngineApi;

public enum SceneLoadMode { Single = 0, Additive = 1 }

/// <summary>A loaded (or loading) scene: a name and its root game objects in sibling order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<GameObject> _roots = new();
    internal bool isActivated;

    internal Scene(string name, bool activated)
    {
        this.name = name;
        isActivated = activated;
        handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string name { get; }
    public int handle { get; }

    /// <summary>True once the scene is loaded and its objects take part in the frame.</summary>
    public bool isLoaded => isActivated && !isUnloaded;
    internal bool isUnloaded;

    /// <summary>The scene that holds objects kept across scene changes.</summary>
    public bool isKeptScene { get; internal init; }

    /// <summary>The never-loaded scene that holds templates (<see cref="SceneManager.templateScene"/>).</summary>
    public bool isTemplateScene { get; internal init; }

    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal bool _destroyingAll;   // unloading: the root list is emptied once at the end

    internal void RemoveRoot(GameObject go)
    {
        if (_destroyingAll) return;
        _roots.Remove(go);
    }

    public override string ToString() => name;
}

/// <summary>How to build a scene: creates its game objects (new game objects made inside <see cref="Build"/> join the scene being built).</summary>
public abstract class SceneDefinition
{
    protected SceneDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
    }

    public string name { get; }

    /// <summary>Creates the scene's objects. They get their lifecycle events when the scene is activated, not before.</summary>
    public abstract void Build(Scene scene);

    /// <summary>
    /// Work a load over frames waits for before <see cref="Build"/> (reading and decoding a scene file on a
    /// worker thread); null when there is none. A blocking load does not call it.
    /// </summary>
    protected internal virtual IWait? Prepare() => null;

    public static SceneDefinition FromAction(string name, Action<Scene> build) => new ActionScene(name, build);

    private sealed class ActionScene(string name, Action<Scene> build) : SceneDefinition(name)
    {
        public override void Build(Scene scene) => build(scene);
    }
}
