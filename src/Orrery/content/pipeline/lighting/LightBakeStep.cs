using EngineApi;
using EngineApi.Content;

namespace Orrery.Content.Pipeline.Lighting;

/// <summary>
/// The build's baking step for one scene: when the scene declares <see cref="BakedLightSet"/>s, its renderers that
/// carry a <see cref="LightmapParams"/> (the baked, static part) are packed once into one lightmap layout — so both
/// sets share every renderer's lightmap index and scale-offset, and switching sets moves nothing — and lit once per
/// set. The maps go into the scene's bundle next to it; a mesh without a second UV set is replaced by a copy with a
/// generated one, stored there too. The scene's <see cref="LightmapSwitcher"/> gets the maps and the renderers.
/// Runs inside the bundle's build, so the bundle cache keeps its result like any other built content.
/// </summary>
public static class LightBakeStep
{
    public static void Apply(string sceneAssetPath, IReadOnlyList<GameObject> roots, BundleWriter writer)
    {
        var sets = roots.SelectMany(r => r.GetComponentsInChildren<BakedLightSet>(true)).ToList();
        if (sets.Count == 0) return;
        string stem = sceneAssetPath.EndsWith(".scene", StringComparison.Ordinal) ? sceneAssetPath[..^6] : sceneAssetPath;
        var holders = roots.SelectMany(r => r.GetComponentsInChildren<LightmapParams>(true)).ToList();
        var inputs = new List<BakeInput>();
        var renderers = new List<MeshRenderer>();
        var generated = new Dictionary<Mesh, Mesh>();
        foreach (var lp in holders)
        {
            var filter = lp.GetComponent<MeshFilter>();
            var renderer = lp.GetComponent<MeshRenderer>();
            if (filter?.sharedMesh is not { } mesh || renderer is null)
                throw new InvalidOperationException("light set: object \"" + Path(lp.transform) + "\" has a LightmapParams but no mesh renderer with a mesh");
            if (mesh.uv2.Length != mesh.vertexCount)
            {
                if (!generated.TryGetValue(mesh, out var withUv2))
                {
                    withUv2 = LightmapBaker.WithGeneratedUv2(mesh);
                    generated[mesh] = withUv2;
                    writer.AddAsset(stem + "_lightmap_uv" + generated.Count + ".mesh", withUv2);
                }
                filter.sharedMesh = mesh = withUv2;
            }
            inputs.Add(new BakeInput { mesh = mesh, world = lp.transform.localToWorldMatrix, casts = renderer.castShadows });
            renderers.Add(renderer);
        }
        int size = sets[0].size;
        foreach (var s in sets)
        {
            if (s.size != size || size < 16 || size > 4096 || (size & (size - 1)) != 0)
                throw new InvalidOperationException("light set \"" + s.setName + "\": size " + s.size + " must be a power of two from 16 to 4096, the same for every set of the scene");
            if (s.setName is not ("day" or "night"))
                throw new InvalidOperationException("light set \"" + s.setName + "\": setName must be \"day\" or \"night\"");
        }
        LightmapBaker.Pack(inputs, size, sets[0].texelsPerUnit);
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].lightmapIndex = 0;
            renderers[i].lightmapScaleOffset = inputs[i].scaleOffset;
        }
        foreach (var s in sets.OrderBy(s => s.setName, StringComparer.Ordinal))
        {
            var tex = new Texture2D(size, size) { name = System.IO.Path.GetFileName(stem) + "_" + s.setName + "_lightmap", wrapMode = TextureWrap.Clamp };
            tex.SetPixels32(LightmapBaker.Bake(inputs, LightSetParams.From(s)));
            tex.Apply();
            writer.AddAsset(stem + "_" + s.setName + "_lightmap.png", tex);
            var switcher = s.GetComponentInParent<LightmapSwitcher>(true)
                ?? throw new InvalidOperationException("light set \"" + s.setName + "\" on \"" + Path(s.transform) + "\": neither that object nor one above it has a LightmapSwitcher to give the map to");
            if (s.setName == "day") switcher.dayLightmaps = [tex]; else switcher.nightLightmaps = [tex];
            switcher.allParams = holders.ToArray();
        }
    }

    private static string Path(Transform t) => t.parent is null ? t.name : Path(t.parent) + "/" + t.name;
}
