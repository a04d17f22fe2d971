namespace EngineApi;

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
