/*
 * Picks the reader for a mesh file by its extension, after taking the mesh name and scale from an
 * optional settings file beside it, and scales the vertices of whatever mesh comes back.
 */
using EngineApi;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>Meshes from glTF (.gltf, .glb) and OBJ files; "NAME.EXT.import.yaml" may pick the glTF mesh by
/// <c>mesh: NAME</c> and scale positions by <c>scale: N</c>.</summary>
internal static class MeshImport
{
    public static Mesh Import(string game, SourceAsset asset)
    {
        string? meshName = null;
        float scale = 1;
        string settings = asset.file + ContentProject.ImportSuffix;
        // Without a settings file the defaults stand: no mesh name, which makes the glTF reader
        // take the first mesh, and a scale of 1.
        if (File.Exists(settings))
        {
            var yaml = YamlFile.Load(game, settings);
            var map = yaml.Mapping(yaml.root, "mesh import settings");
            yaml.OnlyKeys(map, "mesh import settings", "mesh", "scale");
            if (YamlFile.Get(map, "mesh") is { } m) meshName = yaml.Text(m, "mesh", property: "mesh");
            if (YamlFile.Get(map, "scale") is { } s) scale = yaml.Float(s, "scale", property: "scale");
        }
        // Anything that is not ".obj", in whatever letter case, goes to the glTF reader, the only
        // one that is given meshName.
        Mesh mesh = Path.GetExtension(asset.file).ToLowerInvariant() == ".obj"
            ? ObjReader.Read(File.ReadAllText(asset.file), asset.name, asset.display)
            : GltfReader.Read(asset.file, asset.name, asset.display, meshName);
        if (scale != 1)
        {
            var v = mesh.vertices;
            for (int i = 0; i < v.Length; i++) v[i] *= scale;
            mesh.vertices = v;
        }
        return mesh;
    }
}
