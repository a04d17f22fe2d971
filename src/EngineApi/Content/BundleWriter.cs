using K4os.Compression.LZ4;

namespace EngineApi.Content;

/// <summary>
/// Writes a bundle: engine objects in, bundle bytes out (the layout is in README.md). Assets are added by
/// their full path ("assets/content/props/crate.png"; forward slashes, lower case); an asset's short name,
/// what <see cref="ContentBundle.LoadAsset(string)"/> takes, is its object's name. Every asset is encoded,
/// then compressed with LZ4 when that makes it smaller, and checksummed. Nothing is written to the output
/// until every asset has been encoded, so a failure leaves the output untouched. Use it on the main thread:
/// to learn which values content changed, it compares components with new ones it makes in the template scene.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string path, Object asset)> _assets = new();
    private readonly List<(string path, GameObject[] roots)> _scenes = new();
    private readonly Dictionary<Object, string> _paths = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _pathSet = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _dependencies = new();
    internal readonly Dictionary<Type, object?[]?> componentDefaults = new();

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        this.bundleName = bundleName;
    }

    public string bundleName { get; }

    /// <summary>Off: every asset is stored as is (tests that alter payloads and reseal their checksums).</summary>
    internal bool compress { get; set; } = true;

    /// <summary>
    /// For an object an asset of this bundle references but that is not added to it: where it lives. A null
    /// answer makes <see cref="Write"/> throw a <see cref="BundleWriteException"/> naming the asset and the
    /// property (engine built-ins and shaders found by name need no answer).
    /// </summary>
    public Func<Object, AssetReference?>? resolveExternal { get; set; }

    /// <summary>The bundles this one depends on, in the order first named (added by hand or found through references).</summary>
    public IReadOnlyList<string> dependencies => _dependencies;

    public void AddAsset(string assetPath, Object asset)
    {
        CheckPath(assetPath);
        ArgumentNullException.ThrowIfNull(asset);
        if (AssetCodecs.KindOf(asset) is null)
            throw new BundleWriteException(bundleName, assetPath, null, "a " + asset.GetType().Name + " cannot be stored in a bundle");
        if (asset is GameObject g && g.transform.parent is not null)
            throw new BundleWriteException(bundleName, assetPath, null, "template '" + g.name + "' is not a root object");
        if (!_paths.TryAdd(asset, assetPath))
            throw new BundleWriteException(bundleName, assetPath, null, "'" + asset.name + "' was already added as '" + _paths[asset] + "'");
        _pathSet.Add(assetPath);
        _assets.Add((assetPath, asset));
    }

    /// <summary>Adds a scene: its root objects, in order. Its short name (for the scene manager) is the file name without extension.</summary>
    public void AddScene(string scenePath, IReadOnlyList<GameObject> roots)
    {
        CheckPath(scenePath);
        ArgumentNullException.ThrowIfNull(roots);
        foreach (var r in roots)
        {
            ArgumentNullException.ThrowIfNull(r, nameof(roots));
            if (r.transform.parent is not null) throw new BundleWriteException(bundleName, scenePath, null, "scene root '" + r.name + "' has a parent");
        }
        _pathSet.Add(scenePath);
        _scenes.Add((scenePath, roots.ToArray()));
    }

    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (bundleName == this.bundleName) throw new ArgumentException("Bundle '" + bundleName + "' cannot depend on itself", nameof(bundleName));
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
    }

    internal string? PathOf(Object o) => _paths.TryGetValue(o, out var p) ? p : null;

    private void CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path.Contains('\\') || path.StartsWith('/') || path.EndsWith('/'))
            throw new ArgumentException("Asset path '" + path + "' must be relative with forward slashes", nameof(path));
        if (System.Text.Encoding.UTF8.GetByteCount(path) > BundleFileFormat.MaxNameBytes)
            throw new ArgumentException("Asset path '" + path[..60] + "…' is longer than " + BundleFileFormat.MaxNameBytes + " bytes", nameof(path));
        if (_pathSet.Contains(path)) throw new BundleWriteException(bundleName, path, null, "the path is used twice");
    }

    /// <summary>The short name of a scene path (file name without extension).</summary>
    internal static string SceneName(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var bytes = ToArray();
        output.Write(bytes);
    }

    public byte[] ToArray()
    {
        var payloads = new List<(string name, string path, AssetKind kind, byte[] raw)>();
        foreach (var (path, asset) in _assets)
        {
            var ctx = new WriteContext(this, path);
            var w = new PayloadWriter();
            try { AssetCodecs.Write(asset, w, ctx); }
            catch (BundleWriteException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            { throw new BundleWriteException(bundleName, path, ctx.property.Length == 0 ? null : ctx.property, e.Message, e); }
            payloads.Add((asset.name, path, AssetCodecs.KindOf(asset)!.Value, w.ToArray()));
        }
        foreach (var (path, roots) in _scenes)
        {
            var ctx = new WriteContext(this, path);
            var w = new PayloadWriter();
            string name = SceneName(path);
            w.ShortString(name);
            try { TreeCodec.Write(roots, w, ctx); }
            catch (BundleWriteException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            { throw new BundleWriteException(bundleName, path, ctx.property.Length == 0 ? null : ctx.property, e.Message, e); }
            payloads.Add((name, path, AssetKind.Scene, w.ToArray()));
        }

        var stored = new List<(byte compression, byte[] data)>();
        foreach (var p in payloads) stored.Add(Compress(p.raw));

        // the directory's size does not depend on the offsets (fixed-width fields), so lay it out once with zeros to learn it
        BundleEntry[] Entries(long dataStart)
        {
            var list = new BundleEntry[payloads.Count];
            long at = dataStart;
            for (int i = 0; i < payloads.Count; i++)
            {
                var (c, d) = stored[i];
                list[i] = new BundleEntry(payloads[i].name, payloads[i].path, payloads[i].kind, c, at, d.Length, payloads[i].raw.Length, BundleFileFormat.Crc(d));
                at += d.Length;
            }
            return list;
        }
        var scenes = _scenes.Select(s => s.path).ToArray();
        var deps = _dependencies.ToArray();
        byte[] probe;
        try { probe = BundleFileFormat.WriteDirectory(new BundleDirectory(bundleName, deps, scenes, Entries(0), 0)); }
        catch (InvalidOperationException e) { throw new BundleWriteException(bundleName, null, null, e.Message, e); }
        long dataStart = BundleFileFormat.HeaderSize + probe.Length;
        var directory = BundleFileFormat.WriteDirectory(new BundleDirectory(bundleName, deps, scenes, Entries(dataStart), dataStart));
        long total = dataStart + stored.Sum(s => (long)s.data.Length);
        if (total > Array.MaxLength) throw new BundleWriteException(bundleName, null, null, "the bundle would be " + total + " bytes, more than one file of it can hold");
        var result = new byte[total];
        BundleFileFormat.WriteHeader(result, directory.Length, BundleFileFormat.Crc(directory));
        directory.CopyTo(result, BundleFileFormat.HeaderSize);
        long pos = dataStart;
        foreach (var (_, d) in stored) { d.CopyTo(result, pos); pos += d.Length; }
        return result;
    }

    private (byte, byte[]) Compress(byte[] raw)
    {
        if (raw.Length > BundleFileFormat.MaxAssetBytes) throw new BundleWriteException(bundleName, null, null, "an asset of " + raw.Length + " bytes is larger than a bundle allows (" + BundleFileFormat.MaxAssetBytes + ")");
        if (compress && raw.Length >= 32)
        {
            var target = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
            int n = LZ4Codec.Encode(raw, target, LZ4Level.L00_FAST);
            if (n > 0 && n < raw.Length) return (BundleFileFormat.CompressionLz4, target.AsSpan(0, n).ToArray());
        }
        return (BundleFileFormat.CompressionNone, raw);
    }
}
