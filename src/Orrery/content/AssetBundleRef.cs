using EngineApi;

namespace Orrery;

/// <summary>
/// One entry of the bundle cache: the loaded bundle, its time-to-live and the real-time clock reading after
/// which it is dead, the asset requests started through it and the bundles that loaded it as a dependency.
/// Every use of the entry (except the unloading checks) pushes its end time forward.
/// </summary>
public sealed class AssetBundleRef
{
    /// <summary>"No limit": about 3.2 years ahead.</summary>
    internal const float NoLimitSeconds = 100_000_000f;

    public ContentBundle? assetBundle;
    public Dictionary<string, AssetLoadRequest>? assetRequests;
    public Dictionary<string, bool>? parentBundles;
    public string uri;
    public double endTime;
    public int secondsToLive = -1;
    internal bool cached = true;

    public AssetBundleRef(string uri, int secondsToLive)
    {
        this.uri = uri;
        this.secondsToLive = secondsToLive;
        UpdateEndTime();
    }

    public ContentBundle? AssetBundle
    {
        get { UpdateEndTime(); return assetBundle; }
        set { UpdateEndTime(); assetBundle = value; }
    }

    public int SecondsToLive
    {
        get => secondsToLive;
        set { secondsToLive = value; UpdateEndTime(); }
    }

    public double EndTime => endTime;

    public bool Dead => endTime < (double)Time.realtimeSinceStartupCoarse;

    /// <summary>Dead at a clock reading taken once for a whole sweep.</summary>
    internal bool DeadAt(double now) => endTime < now;

    /// <summary>The sum is formed in 32-bit float, as the clock is read, and kept as a double. The real-time
    /// clock is read coarsely (to a few milliseconds): lifetimes are whole seconds, and a precise reading would
    /// be most of the cost of every cached load.</summary>
    public void UpdateEndTime()
    {
        float now = Time.realtimeSinceStartupCoarse;
        float end = secondsToLive > 0 ? now + secondsToLive : now + NoLimitSeconds;
        endTime = end;
    }

    public Object? LoadAsset(string assetPath)
    {
        UpdateEndTime();
        return Bundle("LoadAsset").LoadAsset(assetPath);
    }

    public Object? LoadAsset(string assetPath, Type t)
    {
        UpdateEndTime();
        return Bundle("LoadAsset").LoadAsset(assetPath, t);
    }

    public T? LoadAsset<T>(string assetPath) where T : Object
    {
        UpdateEndTime();
        return Bundle("LoadAsset").LoadAsset<T>(assetPath);
    }

    public Object[] LoadAssetWithSubAssets(string assetPath)
    {
        UpdateEndTime();
        return Bundle("LoadAssetWithSubAssets").LoadAssetWithSubAssets(assetPath);
    }

    /// <summary>One request per asset path while it runs: a second caller gets the running request.</summary>
    public AssetLoadRequest LoadAssetAsync(string assetPath)
    {
        UpdateEndTime();
        assetRequests ??= new Dictionary<string, AssetLoadRequest>();
        if (assetRequests.TryGetValue(assetPath, out AssetLoadRequest? running) && !running.isDone)
            return running;
        AssetLoadRequest request = Bundle("LoadAssetAsync").LoadAssetAsync(assetPath);
        assetRequests[assetPath] = request;
        return request;
    }

    public AssetLoadRequest LoadAssetAsync(string assetPath, Type t) => LoadAssetAsync(assetPath);

    public AssetLoadRequest LoadAssetAsync<T>(string assetPath) where T : Object => LoadAssetAsync(assetPath);

    public bool Contains(string assetPath)
    {
        UpdateEndTime();
        return assetBundle is not null && assetBundle.Contains(assetPath);
    }

    /// <summary>Frees the asset of a finished request started through this entry; anything else is left alone.</summary>
    public void UnloadAsset(string assetPath)
    {
        if (assetRequests is null || !assetRequests.TryGetValue(assetPath, out AssetLoadRequest? request) || !request.isDone)
            return;
        LogUtil.Trace("AssetBundleRef UnloadAsset:" + assetPath);
        assetRequests.Remove(assetPath);
        if (request.asset is not null) Assets.UnloadAsset(request.asset);
    }

    /// <summary>False while an asset request of this entry, or of a cached bundle that loaded it (directly or
    /// through others), still runs. Each entry is visited once: parents can form a cycle (two bundles that
    /// loaded each other, or a script's <see cref="AddParentBundle"/>), which a plain recursion would follow
    /// until the stack ran out.</summary>
    public bool CanUnload()
    {
        int mark = ++s_walk;
        s_pending.Clear();
        s_pending.Push(this);
        _visited = mark;
        while (s_pending.Count > 0)
        {
            AssetBundleRef entry = s_pending.Pop();
            if (entry.HasRunningRequest())
            {
                s_pending.Clear();
                return false;
            }
            if (entry.parentBundles is null) continue;
            foreach (string parent in entry.parentBundles.Keys)
            {
                AssetBundleRef? parentRef = BundleManager.GetBundleRef(parent);
                if (parentRef is null || parentRef._visited == mark) continue;
                parentRef._visited = mark;
                s_pending.Push(parentRef);
            }
        }
        return true;
    }

    // The walk's scratch state, reused: the cache is used from the main thread only.
    private static readonly Stack<AssetBundleRef> s_pending = new();
    private static int s_walk;
    private int _visited;

    private bool HasRunningRequest()
    {
        if (assetRequests is null) return false;
        foreach (AssetLoadRequest request in assetRequests.Values)
            if (!request.isDone) return true;
        return false;
    }

    public void AddParentBundle(string? parentBundlePath)
    {
        if (parentBundlePath is null) return;
        parentBundles ??= new Dictionary<string, bool>();
        parentBundles[parentBundlePath] = true;
    }

    public void CleanUp()
    {
        assetRequests?.Clear();
        assetRequests = null;
        parentBundles?.Clear();
        parentBundles = null;
    }

    private ContentBundle Bundle(string operation) =>
        assetBundle ?? throw new InvalidOperationException("AssetBundleRef." + operation + ": bundle " + uri + " is unloaded");
}
