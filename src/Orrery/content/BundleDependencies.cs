using System.Collections;
using EngineApi;

namespace Orrery;

/// <summary>
/// Answers which bundles a bundle needs, from the manifest bundle the build writes ("bundles.bin", asset
/// "AssetBundleManifest"), swaps a bundle name for the variant the scripts chose, and loads every dependency of
/// a bundle through the bundle cache before the bundle itself. The manifest bundle is loaded outside the cache,
/// on first use, and only <see cref="ReloadManifest"/> unloads it.
/// </summary>
public sealed class BundleDependencies
{
    internal const string ManifestAssetName = "AssetBundleManifest";

    public string manifestFile;
    private ContentBundle? _manifestBundle;
    private BundleManifest? _manifest;
    private readonly OrderedDictionary<string, string> _variants = new();
    private readonly Dictionary<string, Dictionary<string, string>> _variantBundles = new();

    private readonly Dictionary<string, Dictionary<string, string>>.AlternateLookup<ReadOnlySpan<char>> _variantsByBase;

    public BundleDependencies(string manifestFile)
    {
        this.manifestFile = manifestFile;
        _variantsByBase = _variantBundles.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The manifest, loaded on first use. A manifest bundle that cannot be created raises here, and
    /// the next read tries again.</summary>
    public BundleManifest? manifest
    {
        get
        {
            if (_manifest is not null) return _manifest;
            LogUtil.Trace("BundleDependencies: creating manifest from " + manifestFile);
            // A manifest bundle that holds no manifest stays loaded; asking again reads it again rather than
            // opening a second copy the engine would refuse.
            ContentBundle bundle = _manifestBundle ?? BundleEncoder.CreateBundleFromFile(manifestFile)
                ?? throw new InvalidOperationException("BundleDependencies: manifest bundle " + manifestFile + " could not be created");
            _manifestBundle = bundle;
            _manifest = bundle.LoadAsset<BundleManifest>(ManifestAssetName);
            if (_manifest is not null) BuildVariantBundles();
            return _manifest;
        }
    }

    public ContentBundle? manifestBundle => _manifestBundle;

    internal void ForgetVariants() => _variants.Clear();

    // The manifest hands out a copy of a list at every call; a blocking load of a cached bundle asks for the same
    // list each time, so it is kept per manifest (never changed: the loop only reads it).
    private readonly Dictionary<string, string[]> _dependencyLists = new(StringComparer.Ordinal);
    private BundleManifest? _listsOf;

    private string[] DependenciesOf(BundleManifest m, string name)
    {
        if (!ReferenceEquals(_listsOf, m)) { _dependencyLists.Clear(); _listsOf = m; }
        if (!_dependencyLists.TryGetValue(name, out string[]? list))
        {
            if (_dependencyLists.Count >= 4096) _dependencyLists.Clear();
            _dependencyLists[name] = list = m.GetAllDependencies(name);
        }
        return list;
    }

    public void ReloadManifest()
    {
        _manifest = null;
        _variantBundles.Clear();
        if (_manifestBundle is not null)
        {
            _manifestBundle.Unload(true);
            _manifestBundle = null;
        }
    }

    /// <summary>Reads the strings as (kind, variant) pairs in order of preference; an odd count or fewer than
    /// two strings changes nothing. A kind chosen again keeps its place in the order.</summary>
    public void SetVariants(string[]? variants)
    {
        if (variants is null || variants.Length < 2 || variants.Length % 2 != 0) return;
        for (int i = 0; i < variants.Length; i += 2)
            _variants[variants[i]] = variants[i + 1];
    }

    private void BuildVariantBundles()
    {
        if (_variantBundles.Count > 0 || _manifest is null) return;
        foreach (string name in _manifest.GetAllAssetBundlesWithVariant())
        {
            string[] parts = name.Split('.');
            if (parts.Length < 3)
            {
                _variantBundles.Clear();
                _manifest = null;
                throw new InvalidDataException("BundleDependencies: variant bundle name " + name + " in " + manifestFile + " has no variant part (base.ext.variant)");
            }
            if (!_variantBundles.TryGetValue(parts[0], out var byVariant))
                _variantBundles[parts[0]] = byVariant = new Dictionary<string, string>();
            byVariant[parts[2]] = name;
        }
    }

    public string RemapVariantName(string assetBundleName)
    {
        int dot = assetBundleName.IndexOf('.');
        // looked up as a slice: every dependency of every load is remapped, most of them have no variants
        if (!_variantsByBase.TryGetValue(dot < 0 ? assetBundleName : assetBundleName.AsSpan(0, dot), out var byVariant)) return assetBundleName;
        foreach (string variant in _variants.Values)
            if (byVariant.TryGetValue(variant, out string? full)) return full;
        return assetBundleName;
    }

    public string[] GetAllDependencies(string fname)
    {
        BundleManifest? m = manifest;
        if (m is null) return [];
        string[] deps = m.GetAllDependencies(fname.Replace('\\', '/'));
        var result = new string[deps.Length];
        for (int i = 0; i < deps.Length; i++) result[i] = RemapVariantName(deps[i]);
        return result;
    }

    public void LoadAllDependencies(string fname, int ttl)
    {
        BundleManifest? m = manifest;
        if (m is null)
        {
            LogUtil.Error("manifest==null");
            return;
        }
        foreach (string dependency in DependenciesOf(m, fname.Replace('\\', '/')))
        {
            string name = RemapVariantName(dependency);
            if (LogUtil.ShouldLog(LogUtil.LogLevel.Trace)) LogUtil.Trace(fname + ":dependancy:" + name);
            BundleManager.Load(name, ttl)?.AddParentBundle(fname);
        }
    }

    /// <summary>Loads the dependencies one after another; each wait is one frame.</summary>
    public IEnumerator LoadAllDependenciesAsync(string fname, int ttl)
    {
        BundleManifest? m = manifest;
        if (m is null)
        {
            LogUtil.Error("manifest == null");
            yield break;
        }
        string[] deps = m.GetAllDependencies(fname.Replace('\\', '/'));
        foreach (string dependency in deps)
        {
            string name = RemapVariantName(dependency);
            LogUtil.Trace(fname + ":dependancy:" + name);
            IEnumerator load = BundleManager.LoadAsync(fname, name, ttl);
            try { while (load.MoveNext()) yield return load.Current; }
            finally { BundleManager.DisposeRoutine(load); }
        }
    }
}
