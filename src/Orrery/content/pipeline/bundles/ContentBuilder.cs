using System.Text;
using EngineApi;
using EngineApi.Content;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Builds a game's content/ into bundles: reads the layout, makes every asset's engine object headless
/// (checking each author file as it goes), hands each bundle's objects to the engine's
/// <see cref="BundleWriter"/>, derives the dependencies between bundles from the references between their
/// assets, and produces the manifest bundle "bundles.bin" and the lookup tables. Nothing is written here:
/// the result is a set of package entries (below assets/) that the package writer writes all at once, so a
/// failed build leaves no half-written package. A bundle whose inputs hash as in the cache is taken from
/// the cache without being built again.
/// </summary>
public sealed class ContentBuilder
{
    public const string BundlesFolder = "bundles";
    public const string ManifestBundle = "bundles.bin";
    public const string ManifestAsset = "AssetBundleManifest";

    private readonly string _gameFolder;
    private readonly BuildCache? _cache;

    /// <param name="gameFolder">The game folder whose content/ is built.</param>
    /// <param name="cache">Where built bundles are kept between builds; null builds everything.</param>
    public ContentBuilder(string gameFolder, BuildCache? cache) { _gameFolder = gameFolder; _cache = cache; }

    public sealed class Result
    {
        /// <summary>Entries below assets/ with their bytes: "bundles/NAME", "bundles.bin", the two tables.</summary>
        public SortedDictionary<string, byte[]> entries { get; } = new(StringComparer.Ordinal);
        /// <summary>Files of content/ no bundle includes: entry below assets/ → file.</summary>
        public IReadOnlyDictionary<string, string> loose { get; init; } = new Dictionary<string, string>();
        public List<BuiltBundle> bundles { get; } = [];
        /// <summary>Hash of everything the entries were made from.</summary>
        public string key { get; set; } = "";
        public int rebuilt => bundles.Count(b => b.rebuilt);
        /// <summary>What builds but will likely surprise the game (one line each, naming the files).</summary>
        public List<string> warnings { get; } = [];
    }

    /// <summary>The built content, or null when the game has no content/bundles.yaml (its content/ is then
    /// copied as it is). Throws <see cref="ContentBuildException"/> listing every fault found.
    /// <paramref name="progress"/> is called before each bundle with its name, its 1-based number, the bundle
    /// count, and whether it comes from the cache.</summary>
    public Result? Build(Action<string, int, int, bool>? progress = null)
    {
        var project = ContentProject.Open(_gameFolder);
        if (project is null) return null;
        foreach (string tag in project.layout.tags) Tags.Define(tag);
        var importer = new AssetImporter(project);
        var result = new Result { loose = project.loose };
        // LoadAsset by short name gives the first asset of that name: two of one bundle hide each other.
        foreach (var same in project.assets.GroupBy(a => (a.bundle, a.name)).Where(g => g.Count() > 1))
            result.warnings.Add(string.Join(" and ", same.Select(a => a.display)) + " share the short name \"" + same.Key.name +
                "\" in bundle " + same.Key.bundle + ": LoadAsset(\"" + same.Key.name + "\") gives only one of them; rename one, or load by path (\"" +
                same.First().assetPath + "\") or with a type");
        var errors = new List<ContentError>();
        string shared = SharedKey(project, importer);
        var tables = new LookupTables();
        try
        {
            int n = 0;
            foreach (string bundle in project.bundleNames)
            {
                n++;
                var assets = project.assets.Where(a => a.bundle == bundle).ToList();
                // The last build's reads stand in until this one has run: they can only change when one of
                // the bundle's own files or one of the files read changes, and either changes the key.
                string[]? reads = _cache?.Reads(bundle);
                string? key = reads is null ? null : BundleKey(project, shared, assets, reads);
                var cached = key is null ? null : _cache!.Find(bundle, key);
                progress?.Invoke(bundle, n, project.bundleNames.Count, cached is not null);
                var built = cached ?? BuildBundle(importer, bundle, assets, errors, read => BundleKey(project, shared, assets, read)!);
                if (built is null) continue;
                result.bundles.Add(built);
                foreach (string d in built.dependencies) importer.graph.AddDependency(bundle, d);
            }
            if (errors.Count > 0) throw new ContentBuildException(errors);

            foreach (var b in result.bundles)
            {
                result.entries[BundlesFolder + "/" + b.name] = b.bytes;
                Merge(tables.images, b.images, b, "atlas");
                Merge(tables.materials, b.materials, b, "material");
                Merge(tables.waterCubemaps, b.waterCubemaps, b, "cube map");
                Merge(tables.sprites, b.sprites, b, "sprite");
            }
            result.entries[ManifestBundle] = WriteManifest(importer.graph, project);
            result.entries[LookupTables.BundlesFile] = tables.BundlesJson();
            result.entries[LookupTables.SpritesFile] = tables.SpritesJson();
            if (project.layout.tags.Count > 0 || project.layout.layers.Count > 0)
                result.entries[ContentNames.FileName] = ContentNames.Write(project.layout.tags, project.layout.layers);
            result.key = BuildCache.Key(result.bundles.Select(b => (b.name, Encoding.UTF8.GetBytes(b.key))));
            _cache?.Save(result.bundles);
            return result;
        }
        finally
        {
            importer.DestroyObjects();
        }
    }

    private BuiltBundle? BuildBundle(AssetImporter importer, string bundle, List<SourceAsset> assets,
        List<ContentError> errors, Func<string[], string> keyOf)
    {
        int before = errors.Count;
        var writer = new BundleWriter(bundle);
        var images = new Dictionary<string, string>();
        var materials = new Dictionary<string, string>();
        var cubemaps = new Dictionary<string, string>();
        var sprites = new Dictionary<string, string>();
        string tableBundle = BaseName(bundle);
        foreach (var asset in assets)
        {
            try
            {
                var o = importer.Import(asset);
                switch (asset.kind)
                {
                    case SourceKind.Scene:
                        var roots = importer.SceneRoots(asset);
                        Lighting.LightBakeStep.Apply(asset.assetPath, roots, writer);
                        writer.AddScene(asset.assetPath, roots);
                        break;
                    case SourceKind.Atlas:
                        var atlas = importer.Atlas(asset);
                        // first: the atlas and its texture share the short name, which then finds the atlas
                        writer.AddAsset(asset.assetPath, atlas.asset);
                        writer.AddAsset(atlas.TexturePath(asset), atlas.texture);
                        foreach (var s in atlas.sprites) writer.AddAsset(atlas.SpritePath(asset, s), s);
                        images[asset.assetPath] = tableBundle;
                        foreach (var s in atlas.sprites)
                        {
                            if (!sprites.TryAdd(s.name, asset.reference))
                                throw new ContentBuildException(new ContentError(asset.display, 0, null, null,
                                    "sprite \"" + s.name + "\" is also in atlas " + sprites[s.name] + "; sprite names must be unique"));
                        }
                        break;
                    default:
                        writer.AddAsset(asset.assetPath, o);
                        if (asset.kind == SourceKind.Material && asset.assetPath.StartsWith("assets/images_mask/", StringComparison.Ordinal))
                            materials[asset.assetPath] = tableBundle;
                        if (asset.kind == SourceKind.Cubemap) cubemaps[asset.assetPath] = tableBundle;
                        break;
                }
            }
            catch (ContentBuildException e)
            {
                foreach (var err in e.errors) if (!errors.Contains(err)) errors.Add(err);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BundleWriteException)
            {
                errors.Add(new ContentError(asset.display, 0, null, null, "cannot be added to bundle \"" + bundle + "\": " + e.Message));
            }
        }
        if (errors.Count > before) return null;
        var deps = importer.graph.Direct(bundle);
        foreach (string d in deps) writer.AddDependency(d);
        writer.resolveExternal = o => importer.Origin(o) is { } origin && origin.Asset.bundle != bundle
            ? new AssetReference(origin.Asset.bundle, origin.AssetPath) : null;
        byte[] bytes;
        try
        {
            bytes = writer.ToArray();
        }
        catch (BundleWriteException e)
        {
            errors.Add(new ContentError("content/" + BundlesYaml.FileName, 0, null, null, e.Message));
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or InvalidDataException)
        {
            errors.Add(new ContentError("content/" + BundlesYaml.FileName, 0, null, null, "bundle \"" + bundle + "\" cannot be written: " + e.Message));
            return null;
        }
        var reads = importer.ReadsOf(assets)
            .SelectMany(a => a.kind == SourceKind.Cubemap ? a.inputs.Concat(CubemapImport.Inputs(importer.project, a)) : a.inputs)
            .Select(f => Path.GetRelativePath(_gameFolder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Distinct().Order(StringComparer.Ordinal).ToArray();
        return new BuiltBundle
        {
            name = bundle, key = keyOf(reads), bytes = bytes, dependencies = deps, images = images, materials = materials,
            waterCubemaps = cubemaps, sprites = sprites, reads = reads, rebuilt = true,
        };
    }

    private static byte[] WriteManifest(BundleGraph graph, ContentProject project)
    {
        var entries = new List<(string, string[], string[])>();
        foreach (string b in project.bundleNames)
        {
            string[] all;
            try { all = graph.All(b); }
            catch (InvalidOperationException e)
            {
                throw new ContentBuildException(new ContentError("content/" + BundlesYaml.FileName, 0, null, null, e.Message +
                    "; move the shared assets into a bundle of their own"));
            }
            entries.Add((b, graph.Direct(b), all));
        }
        var variants = project.assets.Where(a => a.variant is not null).Select(a => a.bundle).Distinct().Order(StringComparer.Ordinal);
        var manifest = new BundleManifest(entries, variants) { name = ManifestAsset };
        var writer = new BundleWriter(ManifestBundle);
        writer.AddAsset(ManifestAsset.ToLowerInvariant(), manifest);
        return writer.ToArray();
    }

    private static void Merge(SortedDictionary<string, string> into, Dictionary<string, string> rows, BuiltBundle from, string what)
    {
        foreach (var (k, v) in rows)
        {
            if (into.TryGetValue(k, out var other) && other != v && what == "sprite")
                throw new ContentBuildException(new ContentError("content/" + BundlesYaml.FileName, 0, null, null,
                    what + " \"" + k + "\" is in " + other + " and in " + v + " (bundle " + from.name + "); names must be unique"));
            into[k] = v;
        }
    }

    /// <summary>The bundle name a lookup table gives: a variant bundle by its base name, which the loader maps
    /// onto the variant the game chose.</summary>
    private static string BaseName(string bundle)
    {
        int ab = bundle.LastIndexOf(".ab.", StringComparison.Ordinal);
        return ab < 0 ? bundle : bundle[..(ab + 3)];
    }

    // What every bundle's content depends on besides its own files and the files it reads: the tool itself,
    // the layout (which decides where every reference points), the list of assets, and which file declares
    // each shader name.
    private string SharedKey(ContentProject project, AssetImporter importer)
    {
        var parts = new List<(string, byte[])>
        {
            ("tool", Encoding.UTF8.GetBytes(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId + "|" +
                typeof(BundleWriter).Assembly.ManifestModule.ModuleVersionId)),
            ("layout", File.ReadAllBytes(Path.Combine(project.contentFolder, BundlesYaml.FileName))),
            ("assets", Encoding.UTF8.GetBytes(string.Join("\n", project.assets.Select(a => a.reference + "|" + a.kind + "|" + a.bundle + "|" + a.assetPath)))),
        };
        parts.Add(("shaders", Encoding.UTF8.GetBytes(string.Join("\n", importer.ShaderNames))));
        return BuildCache.Key(parts);
    }

    /// <summary>The hash of the bundle's own files and the files of others it read; null when a file read
    /// last time is gone (the bundle is then built again).</summary>
    private string? BundleKey(ContentProject project, string shared, List<SourceAsset> assets, string[] reads)
    {
        var parts = new List<(string, byte[])> { ("shared", Encoding.UTF8.GetBytes(shared)) };
        foreach (var a in assets)
        {
            var files = a.kind == SourceKind.Cubemap ? a.inputs.Concat(CubemapImport.Inputs(project, a)) : a.inputs;
            foreach (string f in files.Distinct())
                parts.Add((Path.GetRelativePath(_gameFolder, f), File.ReadAllBytes(f)));
        }
        foreach (string r in reads)
        {
            string file = Path.Combine(_gameFolder, r.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(file)) return null;
            parts.Add(("read:" + r, File.ReadAllBytes(file)));
        }
        return BuildCache.Key(parts);
    }
}
