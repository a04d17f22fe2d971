using System.Reflection;
using System.Text.Json;

namespace Orrery;

/// <summary>
/// The seven key arrays of a build, read from a keys file: a JSON object whose members "LUA_KEY", "LUA_IV",
/// "BUNDLE_KEY", "BUNDLE_IV", "BUNDLE_NONCE", "COMM_KEY" and "COMM_NONCE" hold hex strings of 32, 16, 32,
/// 16, 24, 32 and 24 bytes. The program carries the file named by the build property <c>OrreryKeysFile</c>
/// as an embedded resource; the content tool reads the same file from disk.
/// </summary>
public sealed class BuildKeys
{
    public const string ResourceName = "Orrery.build-keys.json";

    /// <summary>Key names with their required lengths in bytes, in the order the application declares them.</summary>
    public static readonly IReadOnlyList<(string Name, int Length)> Layout =
    [
        ("LUA_KEY", 32), ("LUA_IV", 16), ("BUNDLE_KEY", 32), ("BUNDLE_IV", 16),
        ("BUNDLE_NONCE", 24), ("COMM_KEY", 32), ("COMM_NONCE", 24),
    ];

    private readonly Dictionary<string, byte[]> _keys;

    private BuildKeys(Dictionary<string, byte[]> keys) => _keys = keys;

    /// <summary>The bytes of one key (a fresh copy).</summary>
    public byte[] this[string name] => (byte[])_keys[name].Clone();

    /// <summary>Reads a keys file; the message of a failure names the file and the key at fault.</summary>
    public static BuildKeys Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("Keys file not found: " + path, path);
        using var stream = File.OpenRead(path);
        return Parse(stream, path);
    }

    /// <summary>The keys compiled into this program.</summary>
    public static BuildKeys Embedded()
    {
        using var stream = typeof(BuildKeys).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("This build carries no keys file (resource " + ResourceName + " is missing).");
        return Parse(stream, "embedded keys file");
    }

    public static BuildKeys Parse(Stream json, string origin)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException("Keys file " + origin + " is not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var keys = new Dictionary<string, byte[]>();
            foreach (var (name, length) in Layout)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException("Keys file " + origin + " has no hex string \"" + name + "\".");
                byte[] bytes;
                try { bytes = Convert.FromHexString(value.GetString()!); }
                catch (FormatException) { throw new InvalidDataException("Keys file " + origin + ": \"" + name + "\" is not a hex string."); }
                if (bytes.Length != length)
                    throw new InvalidDataException("Keys file " + origin + ": \"" + name + "\" must be " + length + " bytes, found " + bytes.Length + ".");
                keys[name] = bytes;
            }
            return new BuildKeys(keys);
        }
    }
}
