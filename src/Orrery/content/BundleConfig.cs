using System.Text.Json;
using EngineApi;

namespace Orrery;

/// <summary>
/// Content found by a short name through the two tables `orrery build` writes: "sprites.json" (sprite name →
/// atlas path) and "bundles_android.json" ("images": atlas asset path → bundle, "materials": mask material
/// path → bundle, "water_cubemaps": cube map path → bundle). Both are read once, on first use; the bundles
/// the look-ups load stay cached without a time limit. Not exposed to scripts: they reach sprites through the
/// components that use them, and atlases as <see cref="SpriteAsset"/>.
/// </summary>
public sealed class BundleConfig
{
    public const string BundlesFile = "bundles_android.json";
    public const string SpritesFile = "sprites.json";

    public static BundleConfig? instance;

    public Dictionary<string, string>? sprites;
    public Dictionary<string, string>? images;
    public Dictionary<string, string>? materials;
    public Dictionary<string, string>? water_cubemaps;

    // The look-ups build their asset paths from the atlas path; those strings are remembered per sprite name, so
    // that a repeated look-up allocates nothing (the tables do not change while the instance lives).
    private readonly Dictionary<string, (string? image, string? material)> _paths = new(StringComparer.Ordinal);

    public static BundleConfig Get()
    {
        if (instance is not null) return instance;
        var config = new BundleConfig();
        using (JsonDocument bundles = Parse(BundlesFile))
        {
            config.images = Map(bundles.RootElement, "images");
            config.materials = Map(bundles.RootElement, "materials");
            config.water_cubemaps = Map(bundles.RootElement, "water_cubemaps");
        }
        // kept only once both files are read: a failed read leaves nothing half-filled for the next call
        using (JsonDocument spriteTable = Parse(SpritesFile))
            config.sprites = Map(spriteTable.RootElement, null);
        instance = config;
        return config;
    }

    public static void Reset() => instance = null;

    public Sprite? GetSprite(string spriteName)
    {
        if (spriteName is not null && _hits.TryGetValue(spriteName, out SpriteHit? hit) && hit.StillHolds())
        {
            // what the full path would do to the cached entry: it stays without limit, its end time moves on
            hit.entry.UpdateEndTime();
            return hit.sprite;
        }
        string? path = ImagePath(spriteName!);
        if (path is null || !Table(images, "images", spriteName!).TryGetValue(path, out string? bundle)) return null;
        AssetBundleRef? entry = BundleHelper.Load(bundle, -1);
        SpriteAsset? atlas = entry?.LoadAsset<SpriteAsset>(path);
        Sprite? sprite = atlas?.GetSprite(spriteName!);
        if (sprite is not null) Remember(spriteName!, entry!, atlas!, sprite);
        return sprite;
    }

    // A sprite found once is found again with one probe, while the answer cannot have changed: its bundle is the
    // same cache entry, still without a time limit (so a load with -1 would only move its end time), the prefix
    // names the same URIs, and the atlas was neither read again nor unloaded (destroying it unloads it, and so
    // does unloading its bundle with its objects). Tracing takes the full path, for the cache's lines.
    private sealed class SpriteHit
    {
        public required AssetBundleRef entry;
        public required SpriteAsset atlas;
        public required int version;
        public required Sprite sprite;
        public required string? prefix;

        public bool StillHolds() =>
            atlas.version == version && entry.cached && entry.secondsToLive < 0 && ReferenceEquals(prefix, BundleHelper.uriPrefix)
            && !sprite.isDestroyed && !LogUtil.ShouldLog(LogUtil.LogLevel.Trace);
    }

    private readonly Dictionary<string, SpriteHit> _hits = new(StringComparer.Ordinal);

    private void Remember(string spriteName, AssetBundleRef entry, SpriteAsset atlas, Sprite sprite)
    {
        if (entry.secondsToLive >= 0) return;
        _hits[spriteName] = new SpriteHit { entry = entry, atlas = atlas, version = atlas.version, sprite = sprite, prefix = BundleHelper.uriPrefix };
    }

    public Material? GetMaterial(string spriteName)
    {
        string? path = MaterialPath(spriteName);
        if (path is null || !Table(materials, "materials", spriteName).TryGetValue(path, out string? bundle)) return null;
        return BundleHelper.Load(bundle, -1)?.LoadAsset<Material>(path);
    }

    public Cubemap? GetWaterCubemap(string cubemapPath)
    {
        if (cubemapPath is null || !Table(water_cubemaps, "water_cubemaps", cubemapPath).TryGetValue(cubemapPath, out string? bundle)) return null;
        return BundleHelper.Load(bundle, -1)?.LoadAsset<Cubemap>(cubemapPath);
    }

    private string? ImagePath(string spriteName) => Paths(spriteName).image;

    private string? MaterialPath(string spriteName) => Paths(spriteName).material;

    private (string? image, string? material) Paths(string spriteName)
    {
        if (spriteName is null) return default;
        if (_paths.TryGetValue(spriteName, out var known)) return known;
        if (!Table(sprites, "sprites", spriteName).TryGetValue(spriteName, out string? atlas)) return default;
        // "images" becomes "images_mask" before lower-casing, so the replacement is case-sensitive
        var paths = (("assets/" + atlas + ".asset").ToLowerInvariant(),
                     ("assets/" + atlas.Replace("images", "images_mask", StringComparison.Ordinal) + ".mat").ToLowerInvariant());
        _paths[spriteName] = paths;
        return paths;
    }

    private static Dictionary<string, string> Table(Dictionary<string, string>? map, string member, string name) =>
        map ?? throw new InvalidOperationException("BundleConfig: the table \"" + member + "\" is not defined (" +
            (member == "sprites" ? SpritesFile : BundlesFile) + " has no member \"" + member + "\"); cannot look up " + name);

    private static JsonDocument Parse(string file)
    {
        string text = FileUtils.GetStringFromFile(file)
            ?? throw new FileNotFoundException("BundleConfig: cannot read " + file, file);
        try { return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException("BundleConfig: " + file + " is not JSON: " + e.Message, e); }
    }

    /// <summary>The member (the whole document for null) as a map of strings, or null when the member is absent.</summary>
    private static Dictionary<string, string>? Map(JsonElement root, string? member)
    {
        string file = member is null ? SpritesFile : BundlesFile;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("BundleConfig: " + file + " is not a JSON object");
        JsonElement obj = root;
        if (member is not null && !root.TryGetProperty(member, out obj)) return null;
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("BundleConfig: " + file + (member is null ? "" : " member \"" + member + "\"") + " is not a JSON object");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("BundleConfig: " + file + (member is null ? "" : " member \"" + member + "\"") + ": the value of \"" + p.Name + "\" is not a string");
            map[p.Name] = p.Value.GetString()!;
        }
        return map;
    }
}
