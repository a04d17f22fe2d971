namespace EngineApi;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: every bundle of a build, each one's direct and
/// complete dependency lists (in a stable order), and which bundles are variants ("name.hd", "name.sd").
/// </summary>
public sealed class BundleManifest : Object
{
    private readonly (string bundle, string[] direct, string[] all)[] _entries;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    /// <param name="entries">Each bundle with its direct dependencies and all of them, nearest first.</param>
    /// <param name="variantBundles">The bundles that are variants; when null, a bundle is a variant when its file
    /// name has a part after its extension ("props.ab.hd").</param>
    public BundleManifest(IEnumerable<(string bundle, string[] direct, string[] all)> entries, IEnumerable<string>? variantBundles = null)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _entries = entries.Select(e => (e.bundle ?? throw new ArgumentException("a manifest entry has no bundle name"),
            (string[])(e.direct ?? Array.Empty<string>()).Clone(), (string[])(e.all ?? Array.Empty<string>()).Clone())).ToArray();
        for (int i = 0; i < _entries.Length; i++)
            if (!_index.TryAdd(_entries[i].bundle, i)) throw new ArgumentException("The manifest names bundle '" + _entries[i].bundle + "' twice");
        _variants = variantBundles?.ToArray() ?? _entries.Select(e => e.bundle).Where(IsVariant).ToArray();
        foreach (var v in _variants)
            if (!_index.ContainsKey(v)) throw new ArgumentException("The manifest's variant bundle '" + v + "' is not one of its bundles");
        name = "AssetBundleManifest";
    }

    private readonly string[] _variants;

    internal IReadOnlyList<(string bundle, string[] direct, string[] all)> entries => _entries;

    public string[] GetAllAssetBundles() => _entries.Select(e => e.bundle).ToArray();

    /// <summary>The variant bundles ("props.ab.hd", "props.ab.sd").</summary>
    public string[] GetAllAssetBundlesWithVariant() => (string[])_variants.Clone();

    public string[] GetAllDependencies(string bundle) => Find(bundle)?.all.ToArray() ?? Array.Empty<string>();
    public string[] GetDirectDependencies(string bundle) => Find(bundle)?.direct.ToArray() ?? Array.Empty<string>();

    private (string bundle, string[] direct, string[] all)? Find(string bundle) =>
        bundle is not null && _index.TryGetValue(bundle, out int i) ? _entries[i] : null;

    // "name.ab.hd": a variant is a last dot-part after a bundle extension; a plain "name.ab" has none
    internal static bool IsVariant(string bundle)
    {
        string file = bundle[(bundle.LastIndexOf('/') + 1)..];
        int last = file.LastIndexOf('.');
        return last > 0 && file.LastIndexOf('.', last - 1) > 0;
    }
}
