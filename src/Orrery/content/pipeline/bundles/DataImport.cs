using EngineApi;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>Text, JSON, Lua, CSV, XML and raw ".bytes" files, carried as data assets. A JSON file must parse,
/// so a broken table fails the build and not the game.</summary>
internal static class DataImport
{
    public static DataAsset Import(SourceAsset asset)
    {
        byte[] bytes = TextureImport.ReadBytes(asset.file, asset.display);
        if (Path.GetExtension(asset.file).Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                using var _ = System.Text.Json.JsonDocument.Parse(bytes);
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new ContentBuildException(new ContentError(asset.display, (int)(e.LineNumber ?? -1) + 1, null, null, "not valid JSON: " + e.Message));
            }
        }
        return new DataAsset(asset.name, bytes);
    }
}
