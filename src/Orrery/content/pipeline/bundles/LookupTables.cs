using System.Text.Json;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// The two JSON tables content lookups read by short name: "bundles_android.json" (objects "images": atlas
/// asset path → bundle, "materials": mask material path → bundle, "water_cubemaps": cube map path → bundle)
/// and "sprites.json" (sprite name → atlas path, the atlas's path below "assets/" without extension).
/// Keys are written in ordinal order so the same content gives the same bytes.
/// </summary>
public sealed class LookupTables
{
    public const string BundlesFile = "bundles_android.json";
    public const string SpritesFile = "sprites.json";

    public SortedDictionary<string, string> images { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> materials { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> waterCubemaps { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> sprites { get; } = new(StringComparer.Ordinal);

    public byte[] BundlesJson() => Write(w =>
    {
        Section(w, "images", images);
        Section(w, "materials", materials);
        Section(w, "water_cubemaps", waterCubemaps);
    });

    public byte[] SpritesJson() => Write(w => { foreach (var (k, v) in sprites) w.WriteString(k, v); });

    private static void Section(Utf8JsonWriter w, string name, SortedDictionary<string, string> map)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in map) w.WriteString(k, v);
        w.WriteEndObject();
    }

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
