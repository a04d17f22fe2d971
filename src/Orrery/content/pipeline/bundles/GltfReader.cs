using System.Numerics;
using EngineApi;
using SharpGLTF.Schema2;
using Mesh = EngineApi.Mesh;
using PrimitiveType = SharpGLTF.Schema2.PrimitiveType;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// glTF meshes (.gltf with its buffers beside it, or .glb) through SharpGLTF: the primitives of the file's
/// first mesh (or the mesh named by <c>mesh:</c> in "NAME.gltf.import.yaml") become the submeshes of one
/// engine mesh, with positions, normals, tangents, colours and two uv sets. glTF is right-handed with +Z
/// forward and counter-clockwise fronts: mirroring X into the engine's left-handed space turns the winding as
/// seen from outside with it, so the indices keep the file's order. Its uv origin is the top-left, the
/// engine's the bottom-left, so v is flipped.
/// </summary>
public static class GltfReader
{
    public static Mesh Read(string file, string name, string display, string? meshName)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Bad(display, "not a glTF file this tool can read: " + e.Message);
        }
        var source = meshName is null ? model.LogicalMeshes.FirstOrDefault()
            : model.LogicalMeshes.FirstOrDefault(m => m.Name == meshName)
              ?? throw Bad(display, "has no mesh named \"" + meshName + "\" (it has: " + string.Join(", ", model.LogicalMeshes.Select(m => m.Name)) + ")");
        if (source is null) throw Bad(display, "holds no mesh");

        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var tan = new List<Vector4>();
        var uv = new List<Vector2>(); var uv2 = new List<Vector2>(); var col = new List<Color32>();
        bool hasN = true, hasT = true, hasUv = true, hasUv2 = true, hasC = true;
        var subs = new List<int[]>();
        foreach (var prim in source.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw Bad(display, "mesh \"" + source.Name + "\" has a " + prim.DrawPrimitiveType + " primitive; only triangles are imported");
            var p = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw Bad(display, "a primitive has no POSITION");
            int start = pos.Count;
            foreach (var v in p) pos.Add(new Vector3(-v.X, v.Y, v.Z));
            var n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            hasN &= n is not null; if (n is not null) foreach (var v in n) nrm.Add(new Vector3(-v.X, v.Y, v.Z));
            var t = prim.GetVertexAccessor("TANGENT")?.AsVector4Array();
            hasT &= t is not null; if (t is not null) foreach (var v in t) tan.Add(new Vector4(-v.X, v.Y, v.Z, -v.W));
            var t0 = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            hasUv &= t0 is not null; if (t0 is not null) foreach (var v in t0) uv.Add(new Vector2(v.X, 1 - v.Y));
            var t1 = prim.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            hasUv2 &= t1 is not null; if (t1 is not null) foreach (var v in t1) uv2.Add(new Vector2(v.X, 1 - v.Y));
            var c = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
            hasC &= c is not null;
            if (c is not null) foreach (var v in c) col.Add(new Color(v.X, v.Y, v.Z, v.W));
            var idx = prim.GetIndices()?.Select(i => (int)i).ToArray() ?? Enumerable.Range(0, p.Count).ToArray();
            var tri = new int[idx.Length];
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                tri[i] = start + idx[i]; tri[i + 1] = start + idx[i + 1]; tri[i + 2] = start + idx[i + 2];
            }
            foreach (int i in idx)
                if (i < 0 || i >= p.Count) throw Bad(display, "an index points past the primitive's " + p.Count + " vertices");
            subs.Add(tri);
        }
        if (subs.Count == 0) throw Bad(display, "mesh \"" + source.Name + "\" has no primitives");
        var mesh = new Mesh(name) { vertices = [.. pos] };
        if (hasN) mesh.normals = [.. nrm];
        if (hasT) mesh.tangents = [.. tan];
        if (hasUv) mesh.uv = [.. uv];
        if (hasUv2) mesh.uv2 = [.. uv2];
        if (hasC) mesh.colors32 = [.. col];
        mesh.subMeshCount = subs.Count;
        for (int s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s], s);
        if (!hasN) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static ContentBuildException Bad(string display, string message) =>
        new(new ContentError(display, 0, null, null, message));
}
