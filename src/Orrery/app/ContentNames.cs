using System.Text.Json;
using EngineApi;

namespace Orrery;

/// <summary>
/// The tags and layer names a game declares in its content ("tags:" and "layers:" of content/bundles.yaml),
/// which the build writes to the package as "tags_layers.json" and the boot hands to the engine before any
/// script runs, so a script's <c>CompareTag("Coin")</c> or <c>LayerMask.NameToLayer("Ground")</c> finds them
/// before any bundle is loaded.
/// </summary>
public static class ContentNames
{
    public const string FileName = "tags_layers.json";

    private sealed class Declared
    {
        public string[] tags { get; set; } = [];
        public Dictionary<string, int> layers { get; set; } = [];
    }

    /// <summary>The package file for these declarations.</summary>
    public static byte[] Write(IEnumerable<string> tags, IReadOnlyDictionary<string, int> layers) =>
        JsonSerializer.SerializeToUtf8Bytes(new Declared { tags = [.. tags], layers = new Dictionary<string, int>(layers) });

    /// <summary>Reads "tags_layers.json" from the package, if it has one, and declares its names. The layer
    /// names a game may set are cleared first: a boot starts from the engine's own table, whatever an earlier
    /// boot in this process named.</summary>
    public static void LoadFromPackage()
    {
        for (int i = 0; i < 32; i++)
            if (LayerMask.BuiltInName(i).Length == 0 && LayerMask.LayerToName(i).Length > 0) LayerMask.SetLayerName(i, "");
        if (!FileUtils.IsFileExistsInStreamingAssets(FileName))
        {
            FromSources();
            return;
        }
        string? text = FileUtils.GetStringFromStreamingAssets(FileName);
        if (text is null) return;
        try
        {
            var d = JsonSerializer.Deserialize<Declared>(text) ?? new Declared();
            foreach (string tag in d.tags ?? []) if (!string.IsNullOrWhiteSpace(tag)) Tags.Define(tag);
            foreach (var (name, layer) in d.layers ?? []) LayerMask.SetLayerName(layer, name);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            LogUtil.Error(FileName + " of the package cannot be read: " + e.Message + "; its tags and layers are not declared");
        }
    }

    // Run from the sources there is no package file: the layout itself declares them.
    private static void FromSources()
    {
        if (BootstrapApp.editorSourceFolder is not { } source) return;
        string layout = Path.Combine(source, Content.Pipeline.Bundles.ContentProject.ContentFolder, Content.Pipeline.Bundles.BundlesYaml.FileName);
        if (!File.Exists(layout)) return;
        try
        {
            var parsed = Content.Pipeline.Bundles.BundlesYaml.Parse(Content.Pipeline.Bundles.YamlFile.Load(source, layout));
            foreach (string tag in parsed.tags) Tags.Define(tag);
            foreach (var (name, layer) in parsed.layers) LayerMask.SetLayerName(layer, name);
        }
        catch (Content.Pipeline.Bundles.ContentBuildException e)
        {
            LogUtil.Error("content/" + Content.Pipeline.Bundles.BundlesYaml.FileName + ": " + string.Join("; ", e.errors) + "; its tags and layers are not declared");
        }
        catch (ArgumentException e)
        {
            LogUtil.Error("content/" + Content.Pipeline.Bundles.BundlesYaml.FileName + ": " + e.Message);
        }
    }
}
