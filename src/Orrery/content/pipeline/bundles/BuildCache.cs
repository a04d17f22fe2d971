using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Built bundles kept by the hash of everything that went into them, in a folder beside the package, so an
/// unchanged bundle is not built again. The cache is only an accelerator: an entry that cannot be read, or
/// whose bytes do not hash to what the index says, is treated as absent and the bundle is rebuilt.
/// </summary>
public sealed class BuildCache
{
    private const string IndexFile = "index.json";
    private readonly string _folder;
    private readonly Dictionary<string, Entry> _index;

    private sealed class Entry
    {
        public string key { get; set; } = "";
        public string sha256 { get; set; } = "";
        public string[] dependencies { get; set; } = [];
        public string[] reads { get; set; } = [];
        public Dictionary<string, string> images { get; set; } = [];
        public Dictionary<string, string> materials { get; set; } = [];
        public Dictionary<string, string> waterCubemaps { get; set; } = [];
        public Dictionary<string, string> sprites { get; set; } = [];
    }

    public BuildCache(string folder)
    {
        _folder = folder;
        _index = ReadIndex(Path.Combine(folder, IndexFile));
    }

    /// <summary>The cache folder for a package at <paramref name="packagePath"/>: ".NAME.cache" beside a zip,
    /// ".cache" inside a package folder (next to, not in, its assets/).</summary>
    public static string FolderFor(string packagePath, bool folder) => folder
        ? Path.Combine(Path.TrimEndingDirectorySeparator(packagePath), ".cache")
        : Path.Combine(Path.GetDirectoryName(packagePath)!, "." + Path.GetFileName(packagePath) + ".cache");

    /// <summary>The files of other bundles the last build of <paramref name="bundle"/> read, or null when the
    /// cache has no entry for it.</summary>
    public string[]? Reads(string bundle) => _index.TryGetValue(bundle, out var e) ? e.reads ?? [] : null;

    public BuiltBundle? Find(string bundle, string key)
    {
        if (!_index.TryGetValue(bundle, out var e) || e.key != key) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(DataPath(bundle)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (Hex(SHA256.HashData(bytes)) != e.sha256) return null;
        return new BuiltBundle
        {
            name = bundle, key = key, bytes = bytes, dependencies = e.dependencies, images = e.images,
            materials = e.materials, waterCubemaps = e.waterCubemaps, sprites = e.sprites, reads = e.reads ?? [], rebuilt = false,
        };
    }

    /// <summary>Records the bundles of a successful build; the index is replaced whole, so bundles that are
    /// gone leave it. A cache that cannot be written costs the next build time, nothing else.</summary>
    public void Save(IEnumerable<BuiltBundle> built)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            var index = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var b in built)
            {
                if (b.rebuilt) File.WriteAllBytes(DataPath(b.name), b.bytes);
                index[b.name] = new Entry
                {
                    key = b.key, sha256 = Hex(SHA256.HashData(b.bytes)), dependencies = b.dependencies, reads = b.reads, images = b.images,
                    materials = b.materials, waterCubemaps = b.waterCubemaps, sprites = b.sprites,
                };
            }
            foreach (string stale in Directory.EnumerateFiles(_folder, "*.bundle"))
                if (!index.Keys.Any(k => DataPath(k) == stale)) File.Delete(stale);
            string json = JsonSerializer.Serialize(index);
            string indexPath = Path.Combine(_folder, IndexFile);
            if (File.Exists(indexPath) && File.ReadAllText(indexPath) == json) return;
            string temp = Path.Combine(_folder, IndexFile + ".tmp");
            File.WriteAllText(temp, json);
            File.Move(temp, indexPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The stamp of the last package written from this cache, or null.</summary>
    public string? ReadStamp()
    {
        try { return File.ReadAllText(Path.Combine(_folder, "package.stamp")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void WriteStamp(string stamp)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, "package.stamp"), stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string DataPath(string bundle) => Path.Combine(_folder, bundle.Replace('/', '~') + ".bundle");

    private static Dictionary<string, Entry> ReadIndex(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return [];
        }
    }

    public static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    /// <summary>Hashes named parts (file contents, texts) into one key; names keep two inputs that swap their
    /// bytes from hashing alike.</summary>
    public static string Key(IEnumerable<(string Name, byte[] Bytes)> parts)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, bytes) in parts)
        {
            byte[] n = Encoding.UTF8.GetBytes(name);
            h.AppendData(BitConverter.GetBytes(n.Length));
            h.AppendData(n);
            h.AppendData(BitConverter.GetBytes((long)bytes.Length));
            h.AppendData(bytes);
        }
        return Hex(h.GetHashAndReset());
    }
}
