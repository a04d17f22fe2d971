using EngineApi.Content;

namespace EngineApi;

/// <summary>A scene of a loaded bundle as the scene manager sees it: decoded off the main thread when loaded over frames, built when activated.</summary>
internal sealed class BundleScene : SceneDefinition
{
    private readonly ContentBundle _bundle;
    private readonly int _entry;
    private WorkerTask<Dictionary<int, Func<BuildContext, Object>>>? _prepared;

    public BundleScene(ContentBundle bundle, int entry, string name) : base(name)
    {
        _bundle = bundle;
        _entry = entry;
    }

    protected internal override IWait? Prepare()
    {
        // the scene and the assets it uses are decoded on a worker; the main thread only makes objects
        _prepared = WorkerTask.Run(() => _bundle.DecodeWithReferences(_entry));
        return _prepared;
    }

    public override void Build(Scene scene)
    {
        var prepared = _prepared;
        _prepared = null;
        if (prepared?.exception is { } failed) throw failed;
        if (_bundle.isUnloaded) throw new InvalidOperationException("bundle '" + _bundle.bundleName + "' was unloaded before its scene '" + name + "' was built");
        Func<BuildContext, Object> build;
        if (prepared?.result is { } decoded)
        {
            build = decoded[_entry];
            decoded.Remove(_entry);
            _bundle.Offer(decoded);
        }
        else build = _bundle.Decode(_entry);
        string path = _bundle.EntryInfo(_entry).path;
        try { build(new BuildContext(_bundle, path)); }
        catch (InvalidDataException) { throw; }
        catch (Exception x) when (x is not OutOfMemoryException)
        { throw new InvalidDataException("bundle '" + _bundle.bundleName + "', scene '" + path + "': " + ContentBundle.Describe(x), x); }
    }
}
