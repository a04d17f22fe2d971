namespace EngineApi;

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
