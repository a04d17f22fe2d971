using EngineApi;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>TrueType fonts; the bytes are checked by making the font face once, so a file that is not a
/// font fails the build rather than the first text drawn with it.</summary>
internal static class FontImport
{
    public static Font Import(string game, SourceAsset asset)
    {
        _ = game;
        byte[] bytes = TextureImport.ReadBytes(asset.file, asset.display);
        try
        {
            return Font.FromBytes(bytes, asset.name, null, asset.display);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new ContentBuildException(new ContentError(asset.display, 0, null, null, "not a TrueType font this tool can read: " + e.Message));
        }
    }
}
