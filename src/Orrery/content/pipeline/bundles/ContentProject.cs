namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// The content/ folder of a game, sorted into assets: every file a pattern of "content/bundles.yaml"
/// includes becomes an asset of that bundle, its kind decided by its name:
/// <list type="bullet">
/// <item>"*.tpl.yaml" template, "*.scene.yaml" scene, "*.mat.yaml" material, "*.cube.yaml" cube map,
/// "*.anim.yaml" animation clip, "*.ctrl.yaml" animator controller, "*.timeline.yaml" cutscene timeline;</item>
/// <item>".png", ".jpg", ".jpeg" texture (import settings in "NAME.png.import.yaml" beside it);
/// ".gltf", ".glb", ".obj" mesh; ".shader" shader; ".ttf" font (size in "NAME.ttf.import.yaml");
/// ".wav", ".ogg", ".mp3" audio clip; ".txt", ".json", ".lua", ".csv", ".xml", ".bytes" data asset;</item>
/// <item>a folder holding "atlas.yaml": a sprite atlas of the images in it.</item>
/// </list>
/// Files no bundle includes are copied into the package as they are.
/// </summary>
public sealed class ContentProject
{
    public const string ContentFolder = "content";
    public const string AtlasFile = "atlas.yaml";
    public const string ImportSuffix = ".import.yaml";

    public string gameFolder { get; }
    public string contentFolder { get; }
    public BundlesYaml layout { get; }
    public IReadOnlyList<SourceAsset> assets => _assets;
    /// <summary>Files no bundle includes, copied as they are: path below content/ (and below the package's assets/) → file.</summary>
    public IReadOnlyDictionary<string, string> loose => _loose;
    /// <summary>Every bundle written, variants apart, in ordinal order.</summary>
    public IReadOnlyList<string> bundleNames { get; }

    private readonly List<SourceAsset> _assets = [];
    private readonly SortedDictionary<string, string> _loose = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SourceAsset>> _byReference = new(StringComparer.Ordinal);

    private ContentProject(string game, BundlesYaml layout)
    {
        gameFolder = game;
        contentFolder = Path.Combine(game, ContentFolder);
        this.layout = layout;
        Scan();
        bundleNames = _assets.Select(a => a.bundle).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The project of <paramref name="gameFolder"/>, or null when it has no content/bundles.yaml.</summary>
    public static ContentProject? Open(string gameFolder)
    {
        string layoutFile = Path.Combine(gameFolder, ContentFolder, BundlesYaml.FileName);
        if (!File.Exists(layoutFile)) return null;
        return new ContentProject(gameFolder, BundlesYaml.Parse(YamlFile.Load(gameFolder, layoutFile)));
    }

    /// <summary>The asset other files reach by <paramref name="reference"/> (a variant bundle's asset: its first
    /// variant), or null.</summary>
    public SourceAsset? Find(string reference) =>
        _byReference.TryGetValue(reference, out var list) ? list[0] : null;

    public string Display(string path) => Path.GetRelativePath(gameFolder, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Turns a reference written in an author file into the form <see cref="Find"/> takes:
    /// relative to content/ ("props/crate.tpl.yaml"), or relative to the referring file's folder when it
    /// starts with "./" or "../". A reference that leaves content/ gives null.</summary>
    public string? Resolve(string reference, SourceAsset from)
    {
        string r = reference.Replace('\\', '/');
        string baseDir = "";
        if (r.StartsWith("./", StringComparison.Ordinal) || r.StartsWith("../", StringComparison.Ordinal))
        {
            int slash = from.reference.LastIndexOf('/');
            baseDir = slash < 0 ? "" : from.reference[..slash];
        }
        else if (r.StartsWith('/')) return null;
        var parts = new List<string>(baseDir.Length == 0 ? [] : baseDir.Split('/'));
        foreach (string part in r.Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    private void Scan()
    {
        var files = new List<string>();
        var atlases = new List<string>();
        Walk(contentFolder, files, atlases);
        foreach (string folder in atlases)
        {
            string rel = Relative(folder);
            var entry = layout.Match(rel + "/" + AtlasFile, Display(Path.Combine(folder, AtlasFile)));
            if (entry is null) { CopyLoose(folder); continue; }
            var asset = Make(rel, folder, SourceKind.Atlas, entry);
            asset.inputs.Add(Path.Combine(folder, AtlasFile));
            foreach (string image in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
                if (IsImage(image)) asset.inputs.Add(image);
            Add(asset);
        }
        foreach (string file in files)
        {
            string rel = Relative(file);
            if (rel == BundlesYaml.FileName) continue;
            string lower = rel.ToLowerInvariant();
            if (lower.EndsWith(ImportSuffix, StringComparison.Ordinal))
            {
                string owner = file[..^ImportSuffix.Length];
                if (!File.Exists(owner))
                    throw new ContentBuildException(new ContentError(Display(file), 0, null, null,
                        "import settings for " + Display(owner) + ", which does not exist"));
                continue;
            }
            var entry = layout.Match(rel, Display(file));
            SourceKind? kind = KindOf(lower);
            if (entry is null || kind is null)
            {
                if (entry is not null)
                    throw new ContentBuildException(new ContentError(Display(file), 0, null, null,
                        "bundle \"" + entry.name + "\" includes this file, but its kind is unknown (see docs/content-format.md for the file kinds)"));
                _loose[rel] = file;
                continue;
            }
            var asset = Make(rel, file, kind.Value, entry);
            asset.inputs.Add(file);
            if (File.Exists(file + ImportSuffix)) asset.inputs.Add(file + ImportSuffix);
            Add(asset);
        }
        CheckVariants();
    }

    private void CopyLoose(string folder)
    {
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            _loose[Relative(f)] = f;
    }

    private SourceAsset Make(string rel, string file, SourceKind kind, BundlesYaml.Entry entry)
    {
        string reference = rel;
        string bundle = entry.name;
        string? variant = null;
        if (entry.variants.Count > 0)
        {
            var parts = rel.Split('/');
            int at = Array.FindIndex(parts, p => entry.variants.Contains(p));
            if (at < 0 || at == parts.Length - 1)
                throw new ContentBuildException(new ContentError(Display(file), 0, null, null,
                    "bundle \"" + entry.name + "\" has variants (" + string.Join(", ", entry.variants) +
                    "), so each of its files must lie below a folder named after one of them"));
            variant = parts[at];
            reference = string.Join('/', parts.Where((_, i) => i != at));
            bundle = entry.name + "." + variant;
        }
        string lower = reference.ToLowerInvariant();
        string assetPath = "assets/" + (kind == SourceKind.Atlas ? lower + ".asset"
            : lower.EndsWith(".yaml", StringComparison.Ordinal) ? lower[..^".yaml".Length] : lower);
        string fileName = Path.GetFileName(reference);
        int dot = fileName.IndexOf('.');
        string name = kind == SourceKind.Atlas || dot <= 0 ? fileName : fileName[..dot];
        return new SourceAsset(reference, file, Display(file), kind, bundle, variant, assetPath, name);
    }

    private void Add(SourceAsset asset)
    {
        if (!_byReference.TryGetValue(asset.reference, out var list)) _byReference[asset.reference] = list = [];
        var same = list.FirstOrDefault(a => a.bundle == asset.bundle);
        if (same is not null)
            throw new ContentBuildException(new ContentError(asset.display, 0, null, null,
                "has the same asset path in bundle \"" + asset.bundle + "\" as " + same.display + " (paths are compared in lower case)"));
        var clash = _assets.FirstOrDefault(a => a.bundle == asset.bundle && a.assetPath == asset.assetPath);
        if (clash is not null)
            throw new ContentBuildException(new ContentError(asset.display, 0, null, null,
                "has the same asset path in bundle \"" + asset.bundle + "\" as " + clash.display + " (paths are compared in lower case)"));
        list.Add(asset);
        _assets.Add(asset);
    }

    // Every variant of a bundle must hold the same assets, or a game that switches variant loses some.
    private void CheckVariants()
    {
        foreach (var entry in layout.bundles.Where(b => b.variants.Count > 0))
        {
            var sets = entry.variants.ToDictionary(v => v, v => _assets.Where(a => a.bundle == entry.name + "." + v)
                .Select(a => a.reference).ToHashSet(StringComparer.Ordinal));
            var all = sets.Values.SelectMany(s => s).ToHashSet(StringComparer.Ordinal);
            foreach (var (variant, set) in sets)
            {
                string? missing = all.Where(r => !set.Contains(r)).Order(StringComparer.Ordinal).FirstOrDefault();
                if (missing is null) continue;
                var have = _byReference[missing][0];
                throw new ContentBuildException(new ContentError(have.display, 0, null, null,
                    "variant \"" + variant + "\" of bundle \"" + entry.name + "\" has no " + missing + "; every variant must hold the same assets"));
            }
        }
    }

    internal static SourceKind? KindOf(string lower)
    {
        if (lower.EndsWith(".tpl.yaml", StringComparison.Ordinal)) return SourceKind.Template;
        if (lower.EndsWith(".scene.yaml", StringComparison.Ordinal)) return SourceKind.Scene;
        if (lower.EndsWith(".mat.yaml", StringComparison.Ordinal)) return SourceKind.Material;
        if (lower.EndsWith(".cube.yaml", StringComparison.Ordinal)) return SourceKind.Cubemap;
        if (lower.EndsWith(".anim.yaml", StringComparison.Ordinal)) return SourceKind.AnimationClip;
        if (lower.EndsWith(".ctrl.yaml", StringComparison.Ordinal)) return SourceKind.AnimatorController;
        if (lower.EndsWith(".timeline.yaml", StringComparison.Ordinal)) return SourceKind.Timeline;
        return Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => SourceKind.Texture,
            ".gltf" or ".glb" or ".obj" => SourceKind.Mesh,
            ".shader" => SourceKind.Shader,
            ".ttf" => SourceKind.Font,
            ".wav" or ".ogg" or ".mp3" => SourceKind.Audio,
            ".txt" or ".json" or ".lua" or ".csv" or ".xml" or ".bytes" => SourceKind.Data,
            _ => null,
        };
    }

    internal static bool IsImage(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private string Relative(string path) => Path.GetRelativePath(contentFolder, path).Replace(Path.DirectorySeparatorChar, '/');

    // Files in ordinal order; hidden entries skipped; an atlas folder is taken whole. Links are not followed
    // out of content/, so a reference can never reach a file outside it.
    private void Walk(string folder, List<string> files, List<string> atlases)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(entry).StartsWith('.')) continue;
            if (Directory.Exists(entry))
            {
                if (new DirectoryInfo(entry).LinkTarget is not null)
                    throw new ContentBuildException(new ContentError(Display(entry), 0, null, null,
                        "is a linked folder; content/ must hold its files itself"));
                if (File.Exists(Path.Combine(entry, AtlasFile))) atlases.Add(entry);
                else Walk(entry, files, atlases);
            }
            else files.Add(entry);
        }
    }
}
