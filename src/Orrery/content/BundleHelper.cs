using System.Collections;
using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The content API scripts and components call: bundle names as games write them (any case, extension
/// optional) turned into the cache's URIs, loads that run by themselves on the application component and hand
/// their result to a callback or into a Lua table's field "bundle", a bundle's template cloned in one call,
/// scenes by name, and the sweep of assets nothing uses. Main thread only.
/// </summary>
public static class BundleHelper
{
    /// <summary>Put in front of every normalised bundle URI; null for none.</summary>
    public static string? uriPrefix;

    internal const string NoAppMessage = "OrreryApp.Instance is null, something is seriously wrong";

    // ---------------------------------------------------------------- names

    // What a name normalises to under the prefix it was normalised with. Games pass the same few hundred names
    // again and again; remembering them keeps the cached-bundle paths free of allocations. A script that sets
    // another prefix (a new string object) makes every remembered name stale at once.
    private sealed class Names
    {
        public required string? prefix;
        public required string uri;
        public required string assetName;
    }

    private const int MaxRememberedNames = 4096;
    private static readonly Dictionary<string, Names> s_names = new(StringComparer.Ordinal);

    private static Names NamesOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // the extension is a public static scripts may change: what was normalised with another is stale
        if (!ReferenceEquals(OrreryApp.DEFAULT_BUNDLE_EXTENSION, s_extension))
        {
            s_names.Clear();
            s_extension = OrreryApp.DEFAULT_BUNDLE_EXTENSION;
        }
        string? prefix = uriPrefix;
        if (s_names.TryGetValue(name, out Names? known) && ReferenceEquals(known.prefix, prefix)) return known;
        if (s_names.Count >= MaxRememberedNames) s_names.Clear();
        var names = new Names { prefix = prefix, uri = Normalise(name, prefix), assetName = ShortName(name) };
        s_names[name] = names;
        return names;
    }

    private static string Normalise(string uri, string? prefix)
    {
        if (!uri.Contains(OrreryApp.DEFAULT_BUNDLE_EXTENSION, StringComparison.Ordinal)) uri += OrreryApp.DEFAULT_BUNDLE_EXTENSION;
        if (prefix is not null) uri = prefix + uri;
        return uri.ToLowerInvariant();
    }

    private static string ShortName(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    /// <summary>".ab" appended unless the text holds it anywhere (ui/x.abc gets none), the prefix put in front,
    /// lower case.</summary>
    internal static string fixBundleUri(string uri) => NamesOf(uri).uri;

    private static string s_extension = OrreryApp.DEFAULT_BUNDLE_EXTENSION;

    /// <summary>The part after the last "/", in the case given: the short name assets and scenes are found by.</summary>
    internal static string getAssetName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ShortName(name);
    }

    // ---------------------------------------------------------------- the cache, by game names

    public static AssetBundleRef? Load(string uri, int ttl) => BundleManager.Load(fixBundleUri(uri), ttl);

    public static AssetBundleRef? LoadWithDependencies(string uri, int ttl) => BundleManager.LoadWithDependencies(fixBundleUri(uri), ttl);

    public static void Unload(string uri, bool unloadAllLoadedObjects) => BundleManager.Unload(fixBundleUri(uri), unloadAllLoadedObjects);

    /// <summary>The URI of the variant the scripts chose for this bundle.</summary>
    public static string GetRealBundlePath(string uri) => BundleManager.RemapVariantBundleName(fixBundleUri(uri));

    public static string[] GetAllDependencies(string uri) => BundleManager.GetAllDependencies(fixBundleUri(uri));

    public static void SetBundleVariants(string[] variants) => BundleManager.SetBundleVariantes(variants);

    public static void UnloadDeadBundles() => BundleManager.UnloadDeadBundles();

    public static void UnloadDeadBundles(bool unloadAllLoadedObjects) => BundleManager.UnloadDeadBundles(unloadAllLoadedObjects);

    public static void UnloadDeadBundles(bool unloadAllLoadedObjects, int iterCount) => BundleManager.UnloadDeadBundles(unloadAllLoadedObjects, iterCount);

    /// <summary>Drops the content lookup tables (read again on next use), then resets the cache's settings.</summary>
    public static void Reset()
    {
        BundleConfig.Reset();
        BundleManager.Reset();
    }

    /// <summary>Forgets the tables, the prefix and the names normalised under it: a fresh content session (a
    /// process that plays one package after another would otherwise look sprites up in the last game's tables).</summary>
    internal static void Forget()
    {
        BundleConfig.Reset();
        uriPrefix = null;
        s_names.Clear();
    }

    /// <summary>Loads the bundle with its dependencies, blocking, and clones its template named after the
    /// bundle's last path part (Effects/Misc/Explosion: bundle effects/misc/explosion.ab, template Explosion).
    /// Raises when the bundle does not load or holds no such template.</summary>
    public static GameObject LoadAndCreate(string name, int ttl)
    {
        Names names = NamesOf(name);
        AssetBundleRef entry = BundleManager.LoadWithDependencies(names.uri, ttl)
            ?? throw new InvalidOperationException("LoadAndCreate: bundle " + names.uri + " could not be loaded (for " + name + ")");
        GameObject? template = entry.LoadAsset<GameObject>(names.assetName);
        if (template is null)
        {
            Object? other = entry.LoadAsset(names.assetName);
            throw new InvalidOperationException(other is null
                ? "LoadAndCreate: bundle " + names.uri + " has no template " + names.assetName
                : "LoadAndCreate: " + names.assetName + " in bundle " + names.uri + " is a " + other.GetType().Name + ", not a template");
        }
        return Object.Instantiate(template);
    }

    /// <summary>Always null here: in the player, content comes from bundles only.</summary>
    public static Object? LoadAssetInEditor(string uri, int ttl, Type type) => null;

    // ---------------------------------------------------------------- routines on the application component

    public static void LoadAsync(string uri, int ttl, Action<AssetBundleRef?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Start(_LoadAsync(fixBundleUri(uri), ttl, onComplete, null));
    }

    /// <summary>Sets the table's field "bundle" to the entry (nil when the load failed). <paramref name="useLuaHolder"/> is not used.</summary>
    public static void LoadAsync(string uri, int ttl, LuaTable lua, bool useLuaHolder = false) =>
        Start(_LoadAsync(fixBundleUri(uri), ttl, null, lua), lua);

    public static void LoadWithDependenciesAsync(string uri, int ttl, Action<AssetBundleRef?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Start(_LoadWithDependenciesAsync(fixBundleUri(uri), ttl, onComplete, null, null));
    }

    public static void LoadWithDependenciesAsync(string uri, int ttl, LuaTable lua, bool useLuaHolder = false) =>
        Start(_LoadWithDependenciesAsync(fixBundleUri(uri), ttl, null, lua, null), lua);

    /// <summary>The dependency-first load, reporting <see cref="AsyncLoadingType.AssetBundle"/> each frame it
    /// waits: 0 while loading, 1 once the bundle is there.</summary>
    public static void LoadWithDependenciesAsync(string uri, int ttl, Action<AssetBundleRef?> onComplete, Action<AsyncLoadingType, float> onProgress)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Start(_LoadWithDependenciesAsync(fixBundleUri(uri), ttl, onComplete, null, onProgress));
    }

    /// <summary>The engine's scene load of the scene named after the last path part, replacing the current
    /// scenes; the scene must already be known (its bundle loaded). <paramref name="ttl"/> is not used.</summary>
    public static void LoadLevel(string uri, int ttl) => SceneManager.LoadScene(getAssetName(uri), SceneLoadMode.Single);

    public static void LoadLevelAdditive(string uri, int ttl) => SceneManager.LoadScene(getAssetName(uri), SceneLoadMode.Additive);

    public static void LoadLevelAsync(string uri, int ttl, Action onComplete, Action<AsyncLoadingType, float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Start(_LoadLevelAsync(getAssetName(uri), onComplete, onProgress));
    }

    /// <summary>Loads the bundle with its dependencies, then adds its scene named after the last path part.</summary>
    public static void LoadLevelAdditiveAsync(string uri, int ttl, Action onComplete, Action<AsyncLoadingType, float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Start(_LoadLevelAdditiveAsync(fixBundleUri(uri), getAssetName(uri), ttl, onComplete, onProgress));
    }

    public static void UnloadAllUnsuedAssetsAsync(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Start(_UnloadAllUnsuedAssets(onComplete));
    }

    /// <summary>Hands a routine to the application component, which steps it once per frame (its first step
    /// now); without one the routine is dropped with an Error line and nothing is loaded or called. The table
    /// handle a routine would have released at its end is released here then.</summary>
    private static void Start(IEnumerator routine, LuaTable? owned = null)
    {
        OrreryApp? app = OrreryApp.Instance;
        if (!Object.IsAlive(app))
        {
            LogUtil.Error(NoAppMessage);
            owned?.Dispose();
            return;
        }
        app!.StartRoutine(routine);
    }

    private static IEnumerator _LoadAsync(string uri, int ttl, Action<AssetBundleRef?>? onComplete, LuaTable? lua)
    {
        try
        {
            IEnumerator load = Guarded(BundleManager.LoadAsync(null, uri, ttl));
            while (load.MoveNext()) yield return load.Current;
            Deliver(BundleManager.GetBundleRef(uri), onComplete, lua);
        }
        finally { lua?.Dispose(); }
    }

    private static IEnumerator _LoadWithDependenciesAsync(string uri, int ttl, Action<AssetBundleRef?>? onComplete, LuaTable? lua,
        Action<AsyncLoadingType, float>? onProgress)
    {
        try
        {
            IEnumerator load = Guarded(BundleManager.LoadWithDependenciesAsync(uri, ttl));
            while (load.MoveNext())
            {
                onProgress?.Invoke(AsyncLoadingType.AssetBundle, 0f);
                yield return load.Current;
            }
            AssetBundleRef? entry = BundleManager.GetBundleRef(uri);
            if (entry is not null) onProgress?.Invoke(AsyncLoadingType.AssetBundle, 1f);
            Deliver(entry, onComplete, lua);
        }
        finally { lua?.Dispose(); }
    }

    /// <summary>Steps a cache routine; an error it raises (a bundle file that is not there, a damaged manifest)
    /// is logged and ends it, so that the caller still hears of the failure: its callback gets null.</summary>
    private static IEnumerator Guarded(IEnumerator inner)
    {
        while (true)
        {
            try
            {
                if (!inner.MoveNext()) yield break;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogUtil.Error(e.Message);
                yield break;
            }
            yield return inner.Current;
        }
    }

    private static void Deliver(AssetBundleRef? entry, Action<AssetBundleRef?>? onComplete, LuaTable? lua)
    {
        if (onComplete is not null) onComplete(entry);
        else if (lua is not null && !lua.IsDisposed) lua["bundle"] = entry;
    }

    private static IEnumerator _LoadLevelAsync(string sceneName, Action onComplete, Action<AsyncLoadingType, float>? onProgress)
    {
        AsyncOperation op = SceneManager.LoadSceneAsync(sceneName, SceneLoadMode.Single);
        op.allowSceneActivation = true;
        while (!op.isDone)
        {
            onProgress?.Invoke(AsyncLoadingType.Scene, op.progress);
            yield return null;
        }
        onComplete();
    }

    private static IEnumerator _LoadLevelAdditiveAsync(string uri, string sceneName, int ttl, Action onComplete, Action<AsyncLoadingType, float>? onProgress)
    {
        // the bundle routines report no progress of their own: 0 until the bundle is there
        IEnumerator load = Guarded(BundleManager.LoadWithDependenciesAsync(uri, ttl));
        while (load.MoveNext())
        {
            onProgress?.Invoke(AsyncLoadingType.AssetBundle, 0f);
            yield return load.Current;
        }
        AsyncOperation op = SceneManager.LoadSceneAsync(sceneName, SceneLoadMode.Additive);
        while (!op.isDone)
        {
            onProgress?.Invoke(AsyncLoadingType.Scene, op.progress);
            yield return null;
        }
        yield return new WaitEndOfFrame();
        onComplete();
    }

    private static IEnumerator _UnloadAllUnsuedAssets(Action onComplete)
    {
        AsyncOperation op = Assets.UnloadUnusedAssets();
        while (!op.isDone) yield return null;
        onComplete();
    }
}
