using EngineApi;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>Cube maps ("*.cube.yaml"): <c>faces</c>, six square images in the order +X, −X, +Y, −Y, +Z, −Z,
/// or <c>strip</c>, one image with the six faces stacked top to bottom; optional <c>filter</c>. The images
/// are read as part of the cube map, not as textures of their own.</summary>
internal static class CubemapImport
{
    /// <summary>The face images a cube map file names, for the build cache (which hashes them before the
    /// cube map is read); names that do not resolve are left for the import to report.</summary>
    public static IEnumerable<string> Inputs(ContentProject project, SourceAsset asset)
    {
        YamlFile yaml;
        try { yaml = YamlFile.Load(project.gameFolder, asset.file); }
        catch (ContentBuildException) { yield break; }
        var nodes = new List<YamlScalarNode>();
        if (yaml.root is YamlMappingNode map)
            foreach (var (_, v) in map.Children)
            {
                if (v is YamlScalarNode s) nodes.Add(s);
                else if (v is YamlSequenceNode q) nodes.AddRange(q.Children.OfType<YamlScalarNode>());
            }
        foreach (var n in nodes)
        {
            if (n.Value is null || !ContentProject.IsImage(n.Value) || project.Resolve(n.Value, asset) is not { } rel) continue;
            string file = Path.Combine(project.contentFolder, rel.Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(file)) yield return file;
        }
    }

    public static Cubemap Import(AssetImporter importer, SourceAsset asset, YamlFile yaml)
    {
        var map = yaml.Mapping(yaml.root, "a cube map");
        yaml.OnlyKeys(map, "a cube map", "faces", "strip", "filter");
        var project = importer.project;
        (int W, int H, Color32[] Px) Image(YamlNode node, string property)
        {
            string text = yaml.Text(node, "an image path", property: property);
            string? rel = project.Resolve(text, asset)
                ?? throw yaml.Fail(node, "\"" + text + "\" leaves the content folder", property: property);
            string file = Path.Combine(project.contentFolder, rel.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(file)) throw yaml.Fail(node, "missing asset: content/" + rel + " does not exist", property: property);
            if (!asset.inputs.Contains(file)) asset.inputs.Add(file);
            return TextureImport.Decode(TextureImport.ReadBytes(file, project.Display(file)), project.Display(file));
        }
        Cubemap cube;
        if (YamlFile.Get(map, "strip") is { } stripNode)
        {
            var (w, h, px) = Image(stripNode, "strip");
            if (h != w * 6) throw yaml.Fail(stripNode, "a strip must be six square faces stacked (" + w + "x" + w * 6 + "), not " + w + "x" + h, property: "strip");
            var strip = new Texture2D(w, h) { name = asset.name };
            strip.SetPixels32(px);
            cube = Cubemap.FromVerticalStrip(strip);
        }
        else if (YamlFile.Get(map, "faces") is YamlSequenceNode { Children.Count: 6 } faces)
        {
            var decoded = faces.Children.Select((n, i) => (Node: n, Img: Image(n, "faces[" + i + "]"))).ToList();
            int size = decoded[0].Img.W;
            foreach (var (n, img) in decoded)
                if (img.W != size || img.H != size)
                    throw yaml.Fail(n, "every face must be " + size + "x" + size + " (this one is " + img.W + "x" + img.H + ")", property: "faces");
            cube = new Cubemap(size);
            for (int f = 0; f < 6; f++) cube.SetFace(f, decoded[f].Img.Px);
        }
        else throw yaml.Fail(map, "a cube map needs \"faces:\" (six images +X, -X, +Y, -Y, +Z, -Z) or \"strip:\" (one image)");
        cube.name = asset.name;
        if (YamlFile.Get(map, "filter") is { } f2) cube.filterMode = TextureImport.EnumValue<TextureFilter>(yaml, f2, "filter");
        return cube;
    }
}
