namespace EngineApi.Content;

/// <summary>What a codec writing one asset needs: how to store a reference, and names for its errors.</summary>
internal sealed class WriteContext
{
    private readonly BundleWriter _writer;
    public readonly string assetPath;
    public string property = "";
    /// <summary>The object of a tree being written, for messages.</summary>
    public string? objectPath;
    /// <summary>While a tree is written: its objects and components by (node, component index).</summary>
    public Dictionary<Object, (int node, int component)>? tree;

    /// <summary>Values of new components by type, for this writer (some depend on the screen or loaded fonts).</summary>
    public Dictionary<Type, object?[]?> defaults => _writer.componentDefaults;

    public WriteContext(BundleWriter writer, string assetPath)
    {
        _writer = writer;
        this.assetPath = assetPath;
    }

    public BundleWriteException Error(string message, Exception? inner = null) =>
        new(_writer.bundleName, assetPath, property.Length == 0 ? null : property, (objectPath is null ? "" : "object '" + objectPath + "': ") + message, inner);

    public void Ref(PayloadWriter w, Object? o) => StoredRef.Write(w, Encode(o));

    private StoredRef Encode(Object? o)
    {
        if (o is null) return StoredRef.Null;
        if (o.isDestroyed) throw Error("refers to destroyed object '" + o.name + "'");
        if (tree is not null && tree.TryGetValue(o, out var at))
            return new StoredRef { tag = StoredRef.TreeObject, node = at.node, component = at.component };
        if (_writer.PathOf(o) is { } local) return new StoredRef { tag = StoredRef.Local, a = local };
        if (o is GameObject or Component && o is not GameObject { transform.parent: null })
            throw Error("refers to '" + o.name + "', an object outside this tree that is not a template of a bundle");
        var external = _writer.resolveExternal?.Invoke(o);
        if (external is { } ext)
        {
            if (string.IsNullOrEmpty(ext.bundleName) || string.IsNullOrEmpty(ext.assetPath))
                throw Error("the bundle of '" + o.name + "' was given as '" + ext + "', which names no bundle or path");
            if (ext.bundleName == _writer.bundleName)
                throw Error("refers to '" + ext.assetPath + "' of this bundle, which was not added to it");
            _writer.AddDependency(ext.bundleName);
            return new StoredRef { tag = StoredRef.External, a = ext.bundleName, b = ext.assetPath };
        }
        if (Builtins.NameOf(o) is { } builtin) return new StoredRef { tag = StoredRef.Builtin, a = builtin };
        throw Error("refers to " + o.GetType().Name + " '" + o.name + "', which is neither in this bundle nor placed in another one");
    }
}
