using EngineApi.Content;
using K4os.Compression.LZ4;

namespace EngineApi;

/// <summary>
/// A loaded content bundle (the file layout is in Content/README.md). Opening one reads only its header and
/// directory; each asset is read by range, checked, decompressed and decoded the first time it is loaded, and
/// then kept until the bundle is unloaded. Its scenes can be loaded by short name through the
/// <see cref="SceneManager"/> while it is loaded. References to assets of other bundles are resolved against the
/// bundles loaded at the time, so load a bundle's dependencies first.
/// <para>
/// Bundles are untrusted input: a truncated, damaged or foreign bundle, or one of another format version, fails
/// with an error that names it (and the asset at fault). The loading calls log that error and return null; the
/// requests that finish over frames give it in their <c>error</c>.
/// </para>
/// </summary>
public sealed class ContentBundle : Object
{
    private static readonly List<ContentBundle> s_loaded = new();
    // which bundle entry each loaded asset came from, so one asset is dropped without a walk over every bundle
    private static readonly Dictionary<Object, (ContentBundle bundle, int index)> s_origins = new(ReferenceEqualityComparer.Instance);

    private readonly BundleSource _source;
    private readonly BundleDirectory _dir;
    private readonly Object?[] _assets;
    private readonly bool[] _building;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<SceneDefinition> _scenes = new();
    // Opened (directory read, not yet registered) → Loaded (registered) → Released (source closed), and
    // only forward. Release is one atomic exchange, so the first of Unload, Close and ResetAll, on whatever
    // thread, closes the source and the others find nothing left to do. Reads need no lock: a file source's
    // handle stays open for a read in flight and refuses reads after it is closed.
    private enum Lifetime { Opened, Loaded, Released }
    private int _state = (int)Lifetime.Opened;

    private bool released => Volatile.Read(ref _state) == (int)Lifetime.Released;

    /// <summary>Moves to Released; the previous state (Released when another caller got there first).</summary>
    private Lifetime Release()
    {
        var previous = (Lifetime)Interlocked.Exchange(ref _state, (int)Lifetime.Released);
        if (previous != Lifetime.Released) _source.Dispose();
        return previous;
    }

    private ContentBundle(BundleSource source, BundleDirectory dir, string origin)
    {
        _source = source;
        _dir = dir;
        this.origin = origin;
        name = dir.bundleName;
        _assets = new Object?[dir.entries.Length];
        _building = new bool[dir.entries.Length];
        for (int i = 0; i < dir.entries.Length; i++)
        {
            var e = dir.entries[i];
            if (!_byPath.TryAdd(e.path, i)) throw new InvalidDataException("bundle " + origin + " lists asset '" + e.path + "' twice");
            if (e.kind == AssetKind.Scene) continue;
            if (!_byName.TryGetValue(e.name, out var list)) _byName[e.name] = list = new List<int>();
            list.Add(i);
        }
        foreach (var s in dir.scenes)
            if (!_byPath.TryGetValue(s, out int at) || dir.entries[at].kind != AssetKind.Scene)
                throw new InvalidDataException("bundle " + origin + " names scene '" + s + "' but holds no such scene");
    }

    /// <summary>The bundle's name as written into it.</summary>
    public string bundleName => _dir.bundleName;

    /// <summary>Where it was loaded from (a path, "package!assets/…", or "&lt;memory&gt;").</summary>
    public string origin { get; }

    /// <summary>The bundles this one references assets of.</summary>
    public string[] dependencies => (string[])_dir.dependencies.Clone();

    public bool isUnloaded => released;

    internal int assetCount => _dir.entries.Length;
    internal BundleSource source => _source;

    // ---------------- opening ----------------

    public static ContentBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try { return Register(Open(path)); }
        catch (Exception e) when (IsLoadFailure(e)) { Log.Error(Message(e, path)); return null; }
    }

    public static ContentBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try { return Register(Open(new BundleSource.MemorySource(data), "<memory>")); }
        catch (Exception e) when (IsLoadFailure(e)) { Log.Error(Message(e, "<memory>")); return null; }
    }

    /// <summary>Opens the bundle on a worker thread; the request finishes on the main thread with the bundle or an error.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BundleLoadRequest.Start(path, () => Open(path));
    }

    public static BundleLoadRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BundleLoadRequest.Start("<memory>", () => Open(new BundleSource.MemorySource(data), "<memory>"));
    }

    public static IReadOnlyList<ContentBundle> GetAllLoadedBundles() => s_loaded.ToArray();

    internal static ContentBundle? FindLoaded(string bundleName)
    {
        foreach (var b in s_loaded) if (b.bundleName == bundleName) return b;
        return null;
    }

    internal static bool IsLoadFailure(Exception e) =>
        e is InvalidDataException or IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException or ArgumentException;

    internal static string Message(Exception e, string origin) =>
        e is InvalidDataException && e.Message.StartsWith("bundle ", StringComparison.Ordinal) ? e.Message : "bundle " + origin + ": " + e.Message;

    internal static ContentBundle Open(string path) => Open(BundleSource.Open(path), path);

    /// <summary>Reads and checks the header and directory (any thread). The source is closed on failure.</summary>
    internal static ContentBundle Open(BundleSource source, string origin)
    {
        try
        {
            Span<byte> header = stackalloc byte[BundleFileFormat.HeaderSize];
            long length = source.length;
            if (length < BundleFileFormat.HeaderSize) throw new InvalidDataException("bundle " + origin + " is truncated: " + length + " bytes is shorter than its header");
            source.Read(0, header);
            int dirLength = BundleFileFormat.ReadHeader(header, length, origin, out uint crc);
            var dir = new byte[dirLength];
            source.Read(BundleFileFormat.HeaderSize, dir);
            return new ContentBundle(source, BundleFileFormat.ReadDirectory(dir, crc, length, origin), origin);
        }
        catch (Exception x)
        {
            source.Dispose();
            if (IsLoadFailure(x) || x is OutOfMemoryException) throw;
            throw new InvalidDataException("bundle " + origin + ": its directory cannot be read: " + Describe(x), x);
        }
    }

    /// <summary>Makes an opened bundle loaded (main thread): its name must be free; its scenes become loadable.</summary>
    internal static ContentBundle Register(ContentBundle b)
    {
        if (FindLoaded(b.bundleName) is { } other)
        {
            b.Release();
            throw new InvalidDataException("bundle " + b.origin + ": a bundle named '" + b.bundleName + "' is already loaded (from " + other.origin + ")");
        }
        if (Interlocked.CompareExchange(ref b._state, (int)Lifetime.Loaded, (int)Lifetime.Opened) != (int)Lifetime.Opened)
            throw new InvalidDataException("bundle " + b.origin + " was closed before it could be loaded");
        s_loaded.Add(b);
        foreach (var path in b._dir.scenes)
        {
            var def = new BundleScene(b, b._byPath[path], BundleWriter.SceneName(path));
            SceneManager.Register(def);
            b._scenes.Add(def);
            if (path != def.name)
            {
                var full = new BundleScene(b, b._byPath[path], path);
                SceneManager.Register(full);
                b._scenes.Add(full);
            }
        }
        return b;
    }

    // ---------------- asset look-up ----------------

    /// <summary>Whether the bundle holds an asset of that short name or full path.</summary>
    public bool Contains(string name) => name is not null && (_byName.ContainsKey(name) || (_byPath.TryGetValue(name, out int i) && _dir.entries[i].kind != AssetKind.Scene));

    /// <summary>The full paths of its assets (scenes not included), in stored order.</summary>
    public string[] GetAllAssetNames() => _dir.entries.Where(e => e.kind != AssetKind.Scene).Select(e => e.path).ToArray();

    public string[] GetAllScenePaths() => (string[])_dir.scenes.Clone();

    private int Find(string name, Type? type)
    {
        if (name is null) return -1;
        if (_byPath.TryGetValue(name, out int at) && _dir.entries[at].kind != AssetKind.Scene && Fits(at, type)) return at;
        if (_byName.TryGetValue(name, out var list))
            foreach (int i in list) if (Fits(i, type)) return i;
        return -1;
    }

    // A content object's class is known only once it is read: an entry of that kind fits every content object
    // type, and LoadAsset checks the object it made.
    private bool Fits(int i, Type? type) => type is null || type.IsAssignableFrom(AssetCodecs.TypeOf(_dir.entries[i].kind))
        || (_dir.entries[i].kind == AssetKind.ContentObject && typeof(ContentObject).IsAssignableFrom(type));

    // ---------------- loading assets ----------------

    /// <summary>The asset of that short name or full path (its first of any type), or null when there is none or it cannot be read (the error is logged).</summary>
    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckLoaded();
        int i = Find(name, type);
        if (i < 0) return null;
        try
        {
            var o = LoadEntry(i, null);
            return o is not null && !type.IsInstanceOfType(o) ? null : o;
        }
        catch (Exception e) when (IsLoadFailure(e)) { Log.Error(e.Message); return null; }
    }

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset over frames: read and decoded on a worker thread, made into engine objects on the main thread.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null)
    {
        CheckLoaded();
        int i = Find(name, type);
        return AssetLoadRequest.Start(this, i, name);
    }

    /// <summary>Every asset of the bundle (templates included, scenes not). Assets that cannot be read are left out (their errors logged).</summary>
    public Object[] LoadAllAssets()
    {
        CheckLoaded();
        var list = new List<Object>();
        for (int i = 0; i < _dir.entries.Length; i++)
        {
            if (_dir.entries[i].kind == AssetKind.Scene) continue;
            try { if (LoadEntry(i, null) is { } o) list.Add(o); }
            catch (Exception e) when (IsLoadFailure(e)) { Log.Error(e.Message); }
        }
        return list.ToArray();
    }

    /// <summary>The asset and what belongs to it: for a texture, the sprites cut from it; for a template, every object of its tree.</summary>
    public Object[] LoadAssetWithSubAssets(string name)
    {
        var main = LoadAsset(name);
        if (main is null) return Array.Empty<Object>();
        var list = new List<Object> { main };
        if (main is Texture2D tex && Find(name, typeof(Texture2D)) is int at and >= 0)
        {
            string texPath = _dir.entries[at].path;
            for (int i = 0; i < _dir.entries.Length; i++)
            {
                if (_dir.entries[i].kind != AssetKind.Sprite) continue;
                try
                {
                    // a sprite's block begins with its texture reference: only the atlas's own are made
                    if (SpriteTexturePath(i) == texPath && LoadEntry(i, null) is Sprite s && ReferenceEquals(s.texture, tex)) list.Add(s);
                }
                catch (Exception e) when (IsLoadFailure(e)) { Log.Error(e.Message); }
            }
        }
        else if (main is GameObject root)
        {
            foreach (var t in root.GetComponentsInChildren<Transform>(true)) if (t.gameObject != root) list.Add(t.gameObject);
        }
        return list.ToArray();
    }

    private string? SpriteTexturePath(int i)
    {
        var raw = ReadRaw(i);
        try
        {
            var r = new PayloadReader(raw);
            r.ShortString("asset name");
            var tex = StoredRef.Read(ref r);
            return tex.tag == StoredRef.Local ? tex.a : null;
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        { throw new InvalidDataException("bundle '" + bundleName + "', asset '" + _dir.entries[i].path + "': " + (x is InvalidDataException ? x.Message : "cannot be decoded: " + Describe(x)), x); }
    }

    internal Object? LoadByPath(string path, string from)
    {
        if (!_byPath.TryGetValue(path, out int i) || _dir.entries[i].kind == AssetKind.Scene) return null;
        if (released) throw new InvalidDataException("bundle '" + bundleName + "', asset '" + from + "': refers to '" + path + "' of bundle '" + bundleName + "', which was unloaded");
        return LoadEntry(i, null);
    }

    /// <summary>The loaded asset of an entry, made now when needed (main thread); <paramref name="decoded"/> is a decode done on a worker.</summary>
    internal Object? LoadEntry(int i, Func<BuildContext, Object>? decoded)
    {
        if (_assets[i] is { } cached && !cached.isDestroyed) return cached;
        var e = _dir.entries[i];
        if (_building[i]) throw new InvalidDataException("bundle '" + bundleName + "', asset '" + e.path + "': it refers to itself through its references");
        _building[i] = true;
        try
        {
            if (decoded is null && _predecoded.Remove(i, out var offered)) decoded = offered;
            var build = decoded ?? Decode(i);
            Object o;
            try { o = build(new BuildContext(this, e.path)); }
            catch (InvalidDataException) { throw; }
            // whatever a component or asset type throws on values from a file is that file's fault, not the caller's
            catch (Exception x) when (x is not OutOfMemoryException)
            { throw new InvalidDataException("bundle '" + bundleName + "', asset '" + e.path + "': " + Describe(x), x); }
            _assets[i] = o;
            _predecoded.Remove(i);
            s_origins[o] = (this, i);
            return o;
        }
        finally { _building[i] = false; }
    }

    internal static string Describe(Exception x) =>
        x is ArgumentException or InvalidOperationException or FormatException or IOException ? x.Message : x.GetType().Name + ": " + x.Message;

    /// <summary>Reads, checks, decompresses and decodes an entry (any thread).</summary>
    internal Func<BuildContext, Object> Decode(int i) => Decode(i, null);

    private Func<BuildContext, Object> Decode(int i, List<StoredRef>? references)
    {
        var e = _dir.entries[i];
        var raw = ReadRaw(i);
        var saved = StoredRef.t_seen;
        StoredRef.t_seen = references;
        try { return e.kind == AssetKind.Scene ? TreeCodec.ReadScene(raw) : AssetCodecs.Decode(e.kind, raw); }
        // a codec's own failures are InvalidDataException; anything else is a fault of ours on that input, named as one
        catch (Exception x) when (x is not OutOfMemoryException)
        { throw new InvalidDataException("bundle '" + bundleName + "', " + (e.kind == AssetKind.Scene ? "scene '" : "asset '") + e.path + "': " + (x is InvalidDataException ? x.Message : "cannot be decoded: " + Describe(x)), x); }
        finally { StoredRef.t_seen = saved; }
    }

    /// <summary>
    /// Decodes an entry and every asset of this bundle it refers to, directly or not, that is not loaded yet
    /// (any thread): what a load over frames hands to the main thread, so that building needs no decoding there.
    /// </summary>
    internal Dictionary<int, Func<BuildContext, Object>> DecodeWithReferences(int first)
    {
        var decoded = new Dictionary<int, Func<BuildContext, Object>>();
        var pending = new Queue<int>();
        pending.Enqueue(first);
        while (pending.Count > 0)
        {
            int i = pending.Dequeue();
            if (decoded.ContainsKey(i)) continue;
            var refs = new List<StoredRef>();
            decoded[i] = Decode(i, refs);
            foreach (var r in refs)
                if (r.tag == StoredRef.Local && _byPath.TryGetValue(r.a!, out int j) && _dir.entries[j].kind != AssetKind.Scene
                    && !decoded.ContainsKey(j) && Volatile.Read(ref _assets[j]) is null)
                    pending.Enqueue(j);
        }
        return decoded;
    }

    /// <summary>Decodes made on a worker, used (main thread) when their entries are built.</summary>
    internal void Offer(Dictionary<int, Func<BuildContext, Object>> decoded)
    {
        foreach (var (i, f) in decoded) _predecoded[i] = f;
    }

    private readonly Dictionary<int, Func<BuildContext, Object>> _predecoded = new();
    internal int predecodedCount => _predecoded.Count;

    internal byte[] ReadRaw(int i)
    {
        var e = _dir.entries[i];
        string at = "bundle '" + bundleName + "', asset '" + e.path + "'";
        var stored = new byte[e.storedLength];
        if (released) throw new InvalidDataException(at + ": the bundle was unloaded");
        try { _source.Read(e.offset, stored); }
        catch (ObjectDisposedException x) { throw new InvalidDataException(at + ": the bundle was unloaded", x); }
        catch (Exception x) when (x is IOException or InvalidDataException) { throw new InvalidDataException(at + ": cannot be read: " + x.Message, x); }
        uint crc = BundleFileFormat.Crc(stored);
        if (crc != e.checksum) throw new InvalidDataException(at + " is damaged: its checksum is " + crc.ToString("x8") + ", expected " + e.checksum.ToString("x8"));
        if (e.compression == BundleFileFormat.CompressionNone) return stored;
        var raw = new byte[e.rawLength];
        // the decoder writes only into the span it is given, which is exactly the declared size
        int n = LZ4Codec.Decode(stored, raw);
        if (n != e.rawLength) throw new InvalidDataException(at + " is damaged: its compressed data decodes to " + (n < 0 ? "nothing" : n + " bytes") + ", expected " + e.rawLength);
        return raw;
    }

    internal (string name, string path, AssetKind kind) EntryInfo(int i) => (_dir.entries[i].name, _dir.entries[i].path, _dir.entries[i].kind);

    internal IEnumerable<(int index, Object asset)> LoadedAssets()
    {
        for (int i = 0; i < _assets.Length; i++) if (_assets[i] is { } o) yield return (i, o);
    }

    internal Object? LoadedAt(int i) => _assets[i] is { isDestroyed: false } o ? o : null;

    internal void Forget(int i)
    {
        if (_assets[i] is { } o) s_origins.Remove(o);
        _assets[i] = null;
    }

    /// <summary>Drops an asset from the bundle it was loaded from (the next load reads it again); false when it came from none.</summary>
    internal static bool ForgetAsset(Object asset)
    {
        if (!s_origins.Remove(asset, out var at)) return false;
        if (ReferenceEquals(at.bundle._assets[at.index], asset)) at.bundle._assets[at.index] = null;
        return true;
    }

    private void CheckLoaded()
    {
        if (released) throw new InvalidOperationException("Bundle '" + bundleName + "' was unloaded");
    }

    // ---------------- unloading ----------------

    /// <summary>
    /// Unloads the bundle: its scenes stop being loadable and its file is closed. With
    /// <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too (templates and
    /// objects that use them see destroyed objects); without, loaded assets stay alive and usable, and
    /// loading the bundle again makes new copies.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (Release() == Lifetime.Released) return;
        s_loaded.Remove(this);
        _predecoded.Clear();
        // another bundle loaded later may have taken a name: only our own registrations go
        foreach (var d in _scenes) SceneManager.Unregister(d);
        _scenes.Clear();
        for (int i = 0; i < _assets.Length; i++)
        {
            var o = _assets[i];
            _assets[i] = null;
            if (o is not null) s_origins.Remove(o);
            if (!unloadAllLoadedObjects || o is null || o.isDestroyed) continue;
            if (o is Shader s) Shader.Unregister(s);
            DestroyImmediate(o);
        }
    }

    protected override void OnObjectDestroyed() => Unload(false);

    /// <summary>Closes a bundle that was opened but never registered (any thread).</summary>
    internal void Close()
    {
        Release();
    }

    internal static void ResetAll()
    {
        foreach (var b in s_loaded.ToArray()) b.Release();
        s_loaded.Clear();
        s_origins.Clear();
    }

    public override string ToString() => bundleName + " (ContentBundle)";
}
