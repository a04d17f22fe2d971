using System.Globalization;
using System.Text;
using EngineApi;

namespace Orrery;

// Freeing bundles and looking into the cache. URIs are collected first and unloaded after, so no map is
// changed while it is walked; tempUriList is the reused scratch list.
public sealed partial class BundleManager
{
    private static readonly string Separator = new('-', 57);

    public static void Unload(string uri, bool unloadAllLoadedObjects)
    {
        string key = GetBundleKey(uri);
        if (!dictAssetBundleRefs.TryGetValue(key, out AssetBundleRef? abRef)) return;
        LogUtil.Trace("BundleManager: Unload " + uri);
        if (!abRef.CanUnload())
        {
            LogUtil.Trace("loading asset async, cannot be unloaded " + uri);
            return;
        }
        abRef.assetBundle?.Unload(unloadAllLoadedObjects);
        abRef.assetBundle = null;
        abRef.CleanUp();
        dictAssetBundleRefs.Remove(key);
        s_generation++;
        // The entry's own URI leaves the list and gets the unload in its history, also when it is unloaded by a
        // sibling's URI (ui/main.ab for an entry loaded as ui/main.ab.hd): the list would otherwise keep a URI
        // whose key is no longer cached, and every later sweep would report it.
        int at = listAssetBundleUris.IndexOf(abRef.uri);
        if (at >= 0)
        {
            listAssetBundleUris.RemoveAt(at);
            if (at < listAssetBundleRefs.Count) listAssetBundleRefs.RemoveAt(at);
        }
        abRef.cached = false;
        AddLoadHistory(abRef.uri, false);
    }

    public static void UnloadAll(bool unloadAllLoadedObjects) => UnloadAll(unloadAllLoadedObjects, []);

    /// <summary>Unloads every cached bundle; those in <paramref name="unloads"/> last, with all their objects.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects, string[] unloads)
    {
        unloads ??= [];
        tempUriList.Clear();
        foreach (AssetBundleRef abRef in dictAssetBundleRefs.Values)
            if (Array.IndexOf(unloads, abRef.uri) < 0) tempUriList.Add(abRef.uri);
        UnloadCollected(unloadAllLoadedObjects, null);
        foreach (string uri in unloads) Unload(uri, true);
    }

    public static void Reset() => Reset([]);

    /// <summary>Unloads everything (keeping nothing cached that may go) and forgets the time-to-live settings and
    /// the manifest; load histories, the sweep's cursor and entries that refused to unload stay.</summary>
    public static void Reset(string[] unloads)
    {
        UnloadAll(false, unloads);
        loadingBundles.Clear();
        ttlSettings.Clear();
        ttlPatternSettings.Clear();
        noTTLSettings.Clear();
        s_memo.Clear();
        s_generation++;
        bundleDeps.ReloadManifest();
    }

    public static void UnloadDeadBundles() => UnloadDeadBundles(false);

    public static void UnloadDeadBundles(bool unloadAllLoadedObjects)
    {
        tempUriList.Clear();
        double now = Time.realtimeSinceStartupCoarse;
        foreach (AssetBundleRef abRef in dictAssetBundleRefs.Values)
            if (abRef.DeadAt(now)) tempUriList.Add(abRef.uri);
        UnloadCollected(unloadAllLoadedObjects, null);
    }

    /// <summary>Examines at most <paramref name="iterCount"/> entries, going on where the last call stopped, so
    /// that its cost does not grow with the cache.</summary>
    public static void UnloadDeadBundles(bool unloadAllLoadedObjects, int iterCount)
    {
        tempUriList.Clear();
        double now = iterCount > 0 ? Time.realtimeSinceStartupCoarse : 0;
        for (int i = 0; i < iterCount; i++)
        {
            if (curUnloadIndex >= listAssetBundleUris.Count) break;
            string uri = listAssetBundleUris[curUnloadIndex];
            AssetBundleRef? abRef = curUnloadIndex < listAssetBundleRefs.Count ? listAssetBundleRefs[curUnloadIndex] : null;
            if (abRef is not null && abRef.cached && ReferenceEquals(abRef.uri, uri) || refsBySpan.TryGetValue(KeyOf(uri), out abRef))
            {
                if (abRef.DeadAt(now)) tempUriList.Add(abRef.uri);
            }
            else
            {
                LogUtil.Error("BundleManager: iterate invalid keyName " + GetBundleKey(uri));
            }
            curUnloadIndex++;
            if (curUnloadIndex >= listAssetBundleUris.Count) curUnloadIndex = 0;
        }
        if (curUnloadIndex >= listAssetBundleUris.Count) curUnloadIndex = 0;
        UnloadCollected(unloadAllLoadedObjects, "BundleManager: Unload dead bundle ");
    }

    public static void UnloadDyingBundles(double period, bool unloadAllLoadedObjects)
    {
        double now = Time.realtimeSinceStartupCoarse;
        tempUriList.Clear();
        foreach (AssetBundleRef abRef in dictAssetBundleRefs.Values)
            if (abRef.endTime - now < period) tempUriList.Add(abRef.uri);
        if (tempUriList.Count == 0) return;
        string periodText = period.ToString(CultureInfo.InvariantCulture);
        foreach (string uri in tempUriList.ToArray())
        {
            LogUtil.Trace("BundleManager: Unload dying bundle " + uri + " period=" + periodText);
            Unload(uri, unloadAllLoadedObjects);
        }
        tempUriList.Clear();
    }

    private static void UnloadCollected(bool unloadAllLoadedObjects, string? traceLine)
    {
        if (tempUriList.Count == 0) return;
        string[] uris = tempUriList.ToArray();
        tempUriList.Clear();
        foreach (string uri in uris)
        {
            if (traceLine is not null) LogUtil.Trace(traceLine + uri);
            Unload(uri, unloadAllLoadedObjects);
        }
    }

    // ---------------------------------------------------------------- load histories

    public static AssetBundleLoadHistory? GetLoadHistory(string uri) =>
        dictAssetBundleLoadHistories.TryGetValue(uri, out AssetBundleLoadHistory? h) ? h : null;

    public static void ClearLoadHistory(string uri) => GetLoadHistory(uri)?.Clear();

    /// <summary>Bundles loaded twice within <paramref name="maxTimeDiff"/> seconds.</summary>
    public static List<AssetBundleLoadHistory> GetRecentLoadHistories(double maxTimeDiff)
    {
        var result = new List<AssetBundleLoadHistory>();
        foreach (AssetBundleLoadHistory h in dictAssetBundleLoadHistories.Values)
            if (h.loadTimes[0] > 0 && h.loadTimes[1] > 0 && h.loadTimes[0] - h.loadTimes[1] < maxTimeDiff) result.Add(h);
        return result;
    }

    public static void ClearRecentLoadHistories(double maxTimeDiff)
    {
        foreach (AssetBundleLoadHistory h in GetRecentLoadHistories(maxTimeDiff)) h.Clear();
    }

    /// <summary>Bundles loaded again within <paramref name="maxTimeDiff"/> seconds of being unloaded: a
    /// time-to-live too short.</summary>
    public static List<AssetBundleLoadHistory> GetLoadAfterUnloadHistories(double maxTimeDiff)
    {
        var result = new List<AssetBundleLoadHistory>();
        foreach (AssetBundleLoadHistory h in dictAssetBundleLoadHistories.Values)
        {
            double load = h.loadTimes[0], unload = h.unloadTimes[0];
            if (load > 0 && unload > 0 && load > unload && load - unload < maxTimeDiff) result.Add(h);
        }
        return result;
    }

    // ---------------------------------------------------------------- dumps

    public static void DumpAll()
    {
        LogUtil.Debug("BundleManager.DumpAll:");
        DumpBundleRefs();
        DumpBundleLoadHistories();
        DumpBundleLists();
    }

    public static void DumpBundleRefs()
    {
        LogUtil.Debug(Separator);
        LogUtil.Debug("BundleRefs:");
        foreach (KeyValuePair<string, AssetBundleRef> e in dictAssetBundleRefs)
            LogUtil.Debug("key=" + e.Key + " uri=" + e.Value.uri + " endTime=" + Number(e.Value.endTime) + " secondsToLive=" + e.Value.secondsToLive);
    }

    public static void DumpBundleLoadHistories()
    {
        LogUtil.Debug(Separator);
        LogUtil.Debug("BundleLoadHistories:");
        foreach (AssetBundleLoadHistory h in dictAssetBundleLoadHistories.Values)
            LogUtil.Debug("key=" + h.uri + " uri=" + h.uri + " loadTimes=" + Pair(h.loadTimes) + " unloadTimes=" + Pair(h.unloadTimes));
    }

    public static void DumpBundleLists()
    {
        LogUtil.Debug(Separator);
        LogUtil.Debug("listAssetBundleUris:");
        foreach (string uri in listAssetBundleUris) LogUtil.Debug("uri=" + uri);
        LogUtil.Debug(Separator);
        LogUtil.Debug("loadingBundles:");
        foreach (string key in loadingBundles) LogUtil.Debug("uri=" + key);
        LogUtil.Debug(Separator);
        LogUtil.Debug("tempUriList:");
        foreach (string uri in tempUriList) LogUtil.Debug("uri=" + uri);
        LogUtil.Debug("curUnloadIndex=" + curUnloadIndex);
    }

    private static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Pair(double[] times) => new StringBuilder().Append(Number(times[0])).Append(',').Append(Number(times[1])).ToString();

    /// <summary>Forgets everything, histories, variants and cursor included, unloading what is cached (a fresh
    /// process for tests).</summary>
    internal static void Forget()
    {
        foreach (AssetBundleRef abRef in dictAssetBundleRefs.Values) abRef.assetBundle?.Unload(true);
        dictAssetBundleRefs.Clear();
        listAssetBundleUris.Clear();
        listAssetBundleRefs.Clear();
        dictAssetBundleLoadHistories.Clear();
        loadingBundles.Clear();
        tempUriList.Clear();
        ttlSettings.Clear();
        ttlPatternSettings.Clear();
        noTTLSettings.Clear();
        curUnloadIndex = 0;
        s_memo.Clear();
        s_generation++;
        loadWithWWW = false;
        wwwVersion = 0;
        wwwCrc = 0;
        bundleDeps.ReloadManifest();
        bundleDeps.ForgetVariants();
    }
}
