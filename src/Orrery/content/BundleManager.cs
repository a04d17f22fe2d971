using System.Collections;
using EngineApi;
using EngineApi.Content;

namespace Orrery;

/// <summary>
/// The process's one cache of loaded bundles, keyed by bundle key (the URI up to its first dot, so
/// ui/main.ab and ui/main.ab.hd share one entry). Each entry lives until a script unloads it; the sweeps free
/// only entries whose time-to-live has passed. Also resolves time-to-live settings per URI and per pattern,
/// joins concurrent resumable loads of one bundle into one, and keeps a short load history per bundle.
/// Main thread only. Unloading and the diagnostics are in BundleManager.Unloading.cs.
/// </summary>
public sealed partial class BundleManager
{
    public static bool loadWithWWW;
    public static int wwwVersion;
    public static uint wwwCrc;

    private static readonly Dictionary<string, AssetBundleRef> s_dictAssetBundleRefs = new();
    private static readonly List<string> s_listAssetBundleUris = new();
    // The entry each URI of listAssetBundleUris was cached with, kept in step with it, so that the rotating
    // sweep reads an entry without hashing its key: its cost then stays flat as the cache grows. A slot whose
    // entry has left the cache, or a list a script changed, falls back to the look-up by key.
    private static readonly List<AssetBundleRef> s_listAssetBundleRefs = new();
    private static int s_curUnloadIndex;
    private static readonly Dictionary<string, AssetBundleLoadHistory> s_dictAssetBundleLoadHistories = new();
    private static readonly List<string> s_loadingBundles = new();
    private static readonly List<string> s_tempUriList = new();
    private static readonly BundleDependencies s_bundleDeps = new("bundles.bin");
    private static readonly Dictionary<string, int> s_ttlSettings = new();
    private static readonly OrderedDictionary<string, int> s_ttlPatternSettings = new();
    private static readonly HashSet<string> s_noTTLSettings = new();

    public static Dictionary<string, AssetBundleRef> DictAssetBundleRefs => s_dictAssetBundleRefs;
    public static List<string> ListAssetBundleUris => s_listAssetBundleUris;
    public static Dictionary<string, AssetBundleLoadHistory> DictAssetBundleLoadHistories => s_dictAssetBundleLoadHistories;

    /// <summary>The shared dependency resolver (an instance member so that scripts can reach it from an object).</summary>
    public BundleDependencies GetBundleDependencies() => s_bundleDeps;

    private static string GetBundleKey(string uri)
    {
        int end = KeyLength(uri);
        return end == uri.Length ? uri : uri[..end];
    }

    private static ReadOnlySpan<char> KeyOf(string uri) => uri.AsSpan(0, KeyLength(uri));

    /// <summary>The key is the URI up to its first dot. A web URL's host has dots of its own, which would give
    /// every bundle of one server the same key, so there the first dot after the last "/" counts.</summary>
    private static int KeyLength(string uri)
    {
        int from = uri.Contains("://", StringComparison.Ordinal) ? uri.LastIndexOf('/') + 1 : 0;
        int dot = uri.IndexOf('.', from);
        return dot < 0 ? uri.Length : dot;
    }

    // The hit path of a load looks the key up as a slice of the URI, so that it allocates nothing.
    private static readonly Dictionary<string, AssetBundleRef>.AlternateLookup<ReadOnlySpan<char>> s_refsBySpan =
        s_dictAssetBundleRefs.GetAlternateLookup<ReadOnlySpan<char>>();

    // ---------------------------------------------------------------- time-to-live settings

    /// <summary>Stored under the URI as the asset helper normalises it (".ab" appended, the URI prefix put in
    /// front, lower case); loads look it up in the same form (<see cref="TtlKey"/>).</summary>
    public static void SetTTLSettings(string uri, int ttl)
    {
        s_ttlSettings[BundleHelper.fixBundleUri(uri)] = ttl;
        s_generation++;
    }

    /// <summary>The form a load's URI is looked up in among the settings: lower case, ".ab" appended when it
    /// holds none. Not the prefix: a URI reaching the cache from the asset helper has it already, and one given
    /// directly names its bundle as it is. Without this a setting made for "UI/Main" would never meet the load
    /// of "UI/Main.ab", which the cache loads as given.</summary>
    private static string TtlKey(string uri)
    {
        if (!uri.Contains(OrreryApp.DEFAULT_BUNDLE_EXTENSION, StringComparison.Ordinal)) uri += OrreryApp.DEFAULT_BUNDLE_EXTENSION;
        return uri.ToLowerInvariant();
    }

    public static void SetPatternTTLSettings(string key, int ttl)
    {
        s_ttlPatternSettings[key] = ttl;
        s_generation++;
    }

    // The hit path of Load: what the last load of a URI resolved (its time-to-live setting and its entry),
    // valid while nothing was cached, unloaded or set since. One look-up instead of three, and nothing to log
    // unless tracing (which takes the full path, for its lines).
    private sealed class LoadMemo
    {
        public int generation;
        public AssetBundleRef? entry;
        public bool hasTtl;
        public int ttl;
    }

    private static readonly Dictionary<string, LoadMemo> s_memo = new();
    private static int s_generation;

    private static void Remember(string uri, bool fromSetting, int resolvedTtl, AssetBundleRef entry)
    {
        if (!s_memo.TryGetValue(uri, out LoadMemo? memo)) s_memo[uri] = memo = new LoadMemo();
        memo.generation = s_generation;
        memo.entry = entry;
        memo.hasTtl = fromSetting;
        memo.ttl = resolvedTtl;
    }

    /// <summary>The time-to-live for a URI: its own setting, else the first pattern (in the order they were
    /// added) that occurs in it, else the caller's. Both answers are remembered, a miss until <c>Reset</c>.</summary>
    public static void GetTTLSettings(string path, ref int ttl) => ResolveTtl(path, ref ttl);

    /// <summary>True when a setting gave the time-to-live (the caller's value is replaced).</summary>
    private static bool ResolveTtl(string path, ref int ttl)
    {
        string key = TtlKey(path);
        if (s_ttlSettings.TryGetValue(key, out int exact))
        {
            ttl = exact;
            if (LogUtil.ShouldLog(LogUtil.LogLevel.Trace)) LogUtil.Trace("GetTTLSettings:" + path + "=" + exact);
            return true;
        }
        if (s_noTTLSettings.Contains(key)) return false;
        foreach (KeyValuePair<string, int> pattern in s_ttlPatternSettings)
        {
            if (!path.Contains(pattern.Key, StringComparison.Ordinal)) continue;
            ttl = pattern.Value;
            // under the looked-up form: through SetTTLSettings a URI prefix would be put in front a second time
            s_ttlSettings[key] = pattern.Value;
            s_generation++;
            LogUtil.Trace("GetTTLSettingsPattern:" + path + "=" + pattern.Value);
            return true;
        }
        LogUtil.Trace("[GetTTLSettings]" + path + " has no ttl settings");
        s_noTTLSettings.Add(key);
        return false;
    }

    // ---------------------------------------------------------------- looking up

    public static ContentBundle? Get(string uri)
    {
        if (!s_refsBySpan.TryGetValue(KeyOf(uri), out AssetBundleRef? abRef)) return null;
        abRef.UpdateEndTime();
        return abRef.assetBundle;
    }

    public static AssetBundleRef? GetBundleRef(string uri) =>
        s_refsBySpan.TryGetValue(KeyOf(uri), out AssetBundleRef? abRef) ? abRef : null;

    /// <summary>The cached entry of a key with its end time refreshed; a negative ttl also lifts its limit.</summary>
    public static bool TryGetRefreshedBundleRef(string keyName, int ttl, out AssetBundleRef? abRef) =>
        TryGetRefreshedBundleRef(keyName.AsSpan(), ttl, out abRef);

    private static bool TryGetRefreshedBundleRef(ReadOnlySpan<char> keyName, int ttl, out AssetBundleRef? abRef)
    {
        if (!s_refsBySpan.TryGetValue(keyName, out abRef)) return false;
        if (ttl < 0) abRef.secondsToLive = ttl;
        abRef.UpdateEndTime();
        return true;
    }

    // ---------------------------------------------------------------- loading

    public static AssetBundleRef? Load(string uri, int ttl)
    {
        if (s_memo.TryGetValue(uri, out LoadMemo? memo) && memo.generation == s_generation && !LogUtil.ShouldLog(LogUtil.LogLevel.Trace))
        {
            AssetBundleRef hit = memo.entry!;
            if (memo.hasTtl) ttl = memo.ttl;
            if (ttl < 0) hit.secondsToLive = ttl;
            hit.UpdateEndTime();
            if (s_loadingBundles.Count > 0) s_loadingBundles.Remove(GetBundleKey(uri));
            return hit;
        }

        bool fromSetting = ResolveTtl(uri, ref ttl);
        if (TryGetRefreshedBundleRef(KeyOf(uri), ttl, out AssetBundleRef? cached))
        {
            if (s_loadingBundles.Count > 0) s_loadingBundles.Remove(GetBundleKey(uri));
            Remember(uri, fromSetting, ttl, cached!);
            return cached;
        }

        string key = GetBundleKey(uri);
        LogUtil.Trace("BundleManager: Load " + uri);
        ContentBundle? bundle = loadWithWWW
            ? BundleEncoder.CreateBundleFromWWW(uri, wwwVersion, wwwCrc)
            : BundleEncoder.CreateBundleFromFile(uri);
        if (bundle is not null)
        {
            AssetBundleRef created = AddEntry(key, uri, ttl, bundle);
            s_loadingBundles.Remove(key);
            return created;
        }
        if (TryGetRefreshedBundleRef(key, ttl, out cached))
        {
            s_loadingBundles.Remove(key);
            return cached;
        }
        LogUtil.Error("BundleManager: creating bundle from uri failed! " + uri);
        return null;
    }

    public static AssetBundleRef? LoadWithDependencies(string uri, int ttl)
    {
        s_bundleDeps.LoadAllDependencies(uri, ttl);
        return Load(uri, ttl);
    }

    public static IEnumerator LoadAsync(string uri, int ttl, Action<AssetBundleRef?>? onComplete)
    {
        IEnumerator load = LoadAsync(null, uri, ttl);
        try { while (load.MoveNext()) yield return load.Current; }
        finally { DisposeRoutine(load); }
        onComplete?.Invoke(GetBundleRef(uri));
    }

    public static IEnumerator LoadWithDependenciesAsync(string uri, int ttl)
    {
        IEnumerator deps = s_bundleDeps.LoadAllDependenciesAsync(uri, ttl);
        try { while (deps.MoveNext()) yield return deps.Current; }
        finally { DisposeRoutine(deps); }
        IEnumerator load = LoadAsync(null, uri, ttl);
        try { while (load.MoveNext()) yield return load.Current; }
        finally { DisposeRoutine(load); }
    }

    public static IEnumerator LoadWithDependenciesAsync(string uri, int ttl, Action<AssetBundleRef?>? onComplete)
    {
        IEnumerator load = LoadWithDependenciesAsync(uri, ttl);
        try { while (load.MoveNext()) yield return load.Current; }
        finally { DisposeRoutine(load); }
        onComplete?.Invoke(GetBundleRef(uri));
    }

    /// <summary>A routine stopped while it steps an inner one disposes only itself: the inner one's own
    /// clean-up (its key out of <c>loadingBundles</c>) runs only when it is disposed in turn.</summary>
    internal static void DisposeRoutine(IEnumerator routine) => (routine as IDisposable)?.Dispose();

    /// <summary>The resumable load under every other: one routine loads a key at a time (the others wait a frame
    /// at a time while the key is in <c>loadingBundles</c>), and a blocking load of the same bundle in the
    /// meantime ends the wait.</summary>
    internal static IEnumerator LoadAsync(string? parentBundlePath, string uri, int ttl)
    {
        string key = GetBundleKey(uri);
        GetTTLSettings(uri, ref ttl);
        while (s_loadingBundles.Contains(key))
        {
            LogUtil.Trace("BundleManager: is already Loading " + key);
            yield return null;
        }
        if (TryGetRefreshedBundleRef(key, ttl, out AssetBundleRef? cached))
        {
            s_loadingBundles.Remove(key);
            cached!.AddParentBundle(parentBundlePath);
            yield break;
        }

        s_loadingBundles.Add(key);
        // A routine stopped at one of the waits below runs only the finally block: the request it started is
        // then abandoned, so that the bundle arriving later is not left loaded outside the cache, where its
        // name would make the next load of the same bundle fail.
        CachedBundleDownload? download = null;
        BundleLoadRequest? request = null;
        bool settled = false;
        try
        {
            LogUtil.Trace("BundleManager: LoadAsyncWithNoCallback " + uri);
            ContentBundle? bundle = null;
            if (loadWithWWW)
            {
                download = BundleEncoder.CreateBundleFromWWWAsync(uri, wwwVersion, wwwCrc);
                while (!download.isDone) yield return null;
                if (!string.IsNullOrEmpty(download.error))
                    LogUtil.Error("BundleManager: creating bundle from WWW failed: " + download.error);
                else
                    bundle = download.bundle;
            }
            else
            {
                request = BundleEncoder.CreateBundleFromFileAsync(uri);
                while (!request.isDone && !s_dictAssetBundleRefs.ContainsKey(key)) yield return null;
                if (request.isDone) bundle = request.bundle;
                else BundleOpening.Abandon(request);    // a blocking load got there first
            }
            settled = true;

            if (bundle is not null && !s_dictAssetBundleRefs.ContainsKey(key))
            {
                AddEntry(key, uri, ttl, bundle).AddParentBundle(parentBundlePath);
            }
            else if (TryGetRefreshedBundleRef(key, ttl, out cached))
            {
                // A blocking load got there first; a second copy of the same bundle is not kept.
                if (bundle is not null && bundle != cached!.assetBundle) bundle.Unload(false);
                cached!.AddParentBundle(parentBundlePath);
            }
            else
            {
                LogUtil.Error("BundleManager: creating bundle from uri failed! " + uri);
            }
        }
        finally
        {
            s_loadingBundles.Remove(key);
            if (!settled)
            {
                if (request is not null) BundleOpening.Abandon(request);
                if (download is not null) BundleOpening.Abandon(download);
            }
        }
    }

    internal static AssetBundleRef AddEntry(string key, string uri, int ttl, ContentBundle bundle)
    {
        s_generation++;
        var abRef = new AssetBundleRef(uri, ttl) { AssetBundle = bundle };
        s_dictAssetBundleRefs[key] = abRef;
        s_listAssetBundleUris.Add(uri);
        s_listAssetBundleRefs.Add(abRef);
        AddLoadHistory(uri, true);
        return abRef;
    }

    // ---------------------------------------------------------------- variants and dependencies

    public static void SetBundleVariantes(string[] variants) => s_bundleDeps.SetVariants(variants);

    public static string RemapVariantBundleName(string bundlePath) => s_bundleDeps.RemapVariantName(bundlePath);

    public static string[] GetAllDependencies(string uri) => s_bundleDeps.GetAllDependencies(uri);

    // ---------------------------------------------------------------- history

    public static AssetBundleLoadHistory AddLoadHistory(string uri, bool isLoad)
    {
        if (!s_dictAssetBundleLoadHistories.TryGetValue(uri, out AssetBundleLoadHistory? history))
            s_dictAssetBundleLoadHistories[uri] = history = new AssetBundleLoadHistory(uri);
        history.Record(isLoad, Time.realtimeSinceStartup);
        return history;
    }
}
