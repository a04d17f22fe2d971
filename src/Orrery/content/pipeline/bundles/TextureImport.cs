/*
 * Builds an engine texture from an image file and the optional settings file beside it. Import is
 * the way in: ReadSettings gives the import settings, ReadBytes and Decode give the pixels, and
 * the three are combined into one Texture2D. Unreadable files and undecodable images end as a
 * ContentBuildException carrying the display name. EnumValue is also used by the timeline
 * importer, so a change to how it matches names reaches beyond textures.
 */
using EngineApi;
using StbImageSharp;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// PNG and JPG textures and their import settings ("NAME.png.import.yaml": <c>filter</c> point | bilinear |
/// trilinear, <c>wrap</c> repeat | clamp | mirror, <c>mipmaps</c>, <c>srgb</c>). Decoded with StbImageSharp
/// rather than raylib: raylib as shipped here is built without its JPG loader, and a pure managed decoder
/// runs the same everywhere the tool does.
/// </summary>
public static class TextureImport
{
    public sealed record Settings(TextureFilter filter, TextureWrap wrap, bool mipmaps, bool srgb);

    /// <summary>
    /// Starts from the defaults (bilinear, repeat, no mipmaps, sRGB) and replaces one setting per
    /// key found, so a partial settings file keeps the defaults for the rest, and an image with no
    /// settings file gets them all.
    /// </summary>
    public static Settings ReadSettings(string gameFolder, string imageFile)
    {
        string file = imageFile + ContentProject.ImportSuffix;
        var s = new Settings(TextureFilter.Bilinear, TextureWrap.Repeat, false, true);
        if (!File.Exists(file)) return s;
        var yaml = YamlFile.Load(gameFolder, file);
        var map = yaml.Mapping(yaml.root, "texture import settings");
        yaml.OnlyKeys(map, "texture import settings", "filter", "wrap", "mipmaps", "srgb");
        foreach (var (key, _, value) in yaml.Entries(map))
        {
            // The last arm reads srgb without naming it, relying on the OnlyKeys list above. A key
            // added to that list needs its own arm here, or it would be read as srgb.
            s = key switch
            {
                "filter" => s with { filter = EnumValue<TextureFilter>(yaml, value, key) },
                "wrap" => s with { wrap = EnumValue<TextureWrap>(yaml, value, key) },
                "mipmaps" => s with { mipmaps = yaml.Bool(value, key, property: key) },
                _ => s with { srgb = yaml.Bool(value, key, property: key) },
            };
        }
        return s;
    }

    /// <summary>Decodes an image into RGBA8 pixels, bottom row first (the engine's order).</summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(byte[] bytes, string display)
    {
        ImageResult img;
        try
        {
            // Four components are requested whatever the file holds, so the copy below can count
            // on 4 bytes per pixel even for a JPG, which has no alpha.
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new ContentBuildException(new ContentError(display, 0, null, null, "not a PNG or JPG image this tool can decode: " + e.Message));
        }
        if (img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4)
            throw new ContentBuildException(new ContentError(display, 0, null, null, "not a PNG or JPG image this tool can decode"));
        var px = new Color32[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
        {
            // The decoder puts the top row first, so rows are read from the end. In a 4 by 3
            // image, y = 0 starts at byte (3 - 1 - 0) * 4 * 4 = 32, the bottom row.
            int src = (img.Height - 1 - y) * img.Width * 4;
            for (int x = 0; x < img.Width; x++, src += 4)
                px[y * img.Width + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
        }
        return (img.Width, img.Height, px);
    }

    public static Texture2D Import(string gameFolder, SourceAsset asset)
    {
        var settings = ReadSettings(gameFolder, asset.file);
        var (w, h, px) = Decode(ReadBytes(asset.file, asset.display), asset.display);
        var t = new Texture2D(w, h, settings.mipmaps) { name = asset.name, filterMode = settings.filter, wrapMode = settings.wrap };
        t.SetPixels32(px);
        t.sRGB = settings.srgb;
        return t;
    }

    internal static byte[] ReadBytes(string file, string display)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(new ContentError(display, 0, null, null, "cannot read: " + e.Message));
        }
    }

    internal static T EnumValue<T>(YamlFile yaml, YamlNode node, string property) where T : struct, Enum
    {
        string text = yaml.Text(node, property, property: property);
        // Enum.TryParse also accepts numbers, even ones no member has, so numeric text is refused:
        // "clamp" and "Clamp" pass, "1" does not.
        if (Enum.TryParse<T>(text, ignoreCase: true, out var v) && !int.TryParse(text, out _)) return v;
        throw yaml.Fail(node, "\"" + text + "\" is not one of " + string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant())), property: property);
    }
}
