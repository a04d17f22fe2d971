using EngineApi.Content;

namespace EngineApi;

/// <summary>A scene of a loaded bundle as the scene manager sees it: decoded off the main thread when loaded over frames, built when activated.</summary>
internal sealed class BundleScene : SceneDefinition
{
    private readonly ContentBundle _bundle;
    private readonly int _entry;
    private WorkerTask<Func<BuildContext, Object>>? _prepared;

    public BundleScene(ContentBundle bundle, int entry, string name) : base(name)
    {
        _bundle = bundle;
        _entry = entry;
    }

    protected internal override IWait? Prepare()
    {
        _prepared = WorkerTask.Run(() => DecodeScene());
        return _prepared;
    }

    private Func<BuildContext, Object> DecodeScene()
    {
        var path = _bundle.EntryInfo(_entry).path;
        try { return TreeCodec.ReadScene(_bundle.ReadRaw(_entry)); }
        catch (Exception x) when (x is InvalidDataException or ArgumentException or OverflowException)
        {
            throw x is InvalidDataException && x.Message.StartsWith("bundle ", StringComparison.Ordinal) ? x
                : new InvalidDataException("bundle '" + _bundle.bundleName + "', scene '" + path + "': " + x.Message, x);
        }
    }

    public override void Build(Scene scene)
    {
        var prepared = _prepared;
        _prepared = null;
        if (prepared?.exception is { } failed) throw failed;
        var build = prepared?.result ?? DecodeScene();
        if (_bundle.isUnloaded) throw new InvalidOperationException("bundle '" + _bundle.bundleName + "' was unloaded before its scene '" + name + "' was built");
        build(new BuildContext(_bundle, _bundle.EntryInfo(_entry).path));
    }
}
