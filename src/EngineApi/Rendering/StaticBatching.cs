using System.Numerics;

namespace EngineApi;

/// <summary>
/// Merges the static scenery under a root into a few large meshes: the mesh renderers below it (active,
/// enabled, readable mesh, no parameter block, not batched before) are grouped by material and lightmap, and
/// each group becomes one mesh in world space drawn by a hidden batch renderer. The original renderers stay:
/// they are still culled, enabled, disabled and destroyed one by one, and the batch draws only the index
/// ranges of those that are visible — the whole batch in one draw when all are, a chunk of
/// <see cref="ChunkSize"/> neighbours in one draw when a chunk is. Moving a batched object later does not
/// move what is drawn.
/// </summary>
public static class StaticBatching
{
    /// <summary>Members per chunk: the unit drawn in one call when only part of a batch is visible.</summary>
    public const int ChunkSize = 16;

    /// <summary>Batches the renderers on <paramref name="root"/> and below; returns how many batches were made.</summary>
    public static int Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<(Material material, int lightmap), List<(MeshRenderer r, Mesh mesh, int sub)>>();
        var order = new List<(Material, int)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.enabled || r.isPartOfStaticBatch || r.HasParameterBlock()) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.isDestroyed || !mesh.isReadable || mesh.vertexCount == 0) continue;
            var mats = r.materialsRef;
            bool any = false;
            foreach (var m in mats) if (m?.shader is not null) any = true;
            if (!any) continue;
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s];
                if (m?.shader is null) continue;
                var key = (m, r.lightmapIndex);
                if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
                // the forward renderer draws a material past the last submesh with the last submesh
                list.Add((r, mesh, Math.Min(s, mesh.subMeshCount - 1)));
            }
            r.isPartOfStaticBatch = true;
        }
        foreach (var key in order) Build(root, key.Item1, key.Item2, groups[key]);
        return order.Count;
    }

    private static void Build(GameObject root, Material material, int lightmap, List<(MeshRenderer r, Mesh mesh, int sub)> members)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var tan = new List<Vector4>();
        var col = new List<Color32>(); var uv = new List<Vector2>(); var uv2 = new List<Vector2>();
        var memberIndices = new List<int[]>(members.Count);
        foreach (var (r, mesh, sub) in members)
        {
            var m = r.transform.localToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            var v = mesh.vertices; var n = mesh.normals; var t = mesh.tangents; var c = mesh.colors32; var u = mesh.uv; var u2 = mesh.uv2;
            var st = r.lightmapScaleOffset;
            var tris = mesh.GetTriangles(sub);
            var remap = new int[v.Length];
            Array.Fill(remap, -1);
            var idx = new int[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                int src = tris[i];
                if (remap[src] < 0)
                {
                    remap[src] = pos.Count;
                    pos.Add(Vector3.Transform(v[src], m));
                    var nn = n.Length == v.Length ? Vector3.TransformNormal(n[src], normalM) : Axes.Up;
                    nrm.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Axes.Up);
                    if (t.Length == v.Length)
                    {
                        var tt = Vector3.TransformNormal(new Vector3(t[src].X, t[src].Y, t[src].Z), m);
                        tan.Add(new Vector4(tt.LengthSquared() > 0 ? Vector3.Normalize(tt) : Vector3.UnitX, mirrored ? -t[src].W : t[src].W));
                    }
                    else tan.Add(new Vector4(1, 0, 0, 1));
                    col.Add(c.Length == v.Length ? c[src] : new Color32(255, 255, 255, 255));
                    uv.Add(u.Length == v.Length ? u[src] : default);
                    var l = u2.Length == v.Length ? u2[src] : default;
                    // each member's lightmap placement is baked in: the batch draws with (1, 1, 0, 0)
                    uv2.Add(lightmap >= 0 ? new Vector2(l.X * st.X + st.Z, l.Y * st.Y + st.W) : l);
                }
                idx[i] = remap[src];
            }
            // a mirroring transform turns the faces round once the vertices are in world space
            if (mirrored) for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            memberIndices.Add(idx);
        }

        int chunks = (members.Count + ChunkSize - 1) / ChunkSize;
        var combined = new Mesh("Combined Mesh (root: " + root.name + ") " + material.name)
        {
            vertices = pos.ToArray(),
        };
        combined.normals = nrm.ToArray(); combined.tangents = tan.ToArray(); combined.colors32 = col.ToArray();
        combined.uv = uv.ToArray(); combined.uv2 = uv2.ToArray();
        combined.subMeshCount = 1 + chunks + members.Count;
        combined.SetTriangles(Concat(memberIndices, 0, members.Count), 0);
        for (int c = 0; c < chunks; c++)
            combined.SetTriangles(Concat(memberIndices, c * ChunkSize, Math.Min(members.Count, (c + 1) * ChunkSize)), 1 + c);
        for (int i = 0; i < members.Count; i++) combined.SetTriangles(memberIndices[i], 1 + chunks + i);

        var go = new GameObject(combined.name);
        go.transform.SetParent(root.transform, false);
        var batch = go.AddComponent<StaticBatchRenderer>();
        batch.sharedMaterial = material;
        batch.lightmapIndex = lightmap;
        batch.castShadows = false;
        batch.Init(combined, members.ConvertAll(m => (Renderer)m.r).ToArray(), chunks);
    }

    private static int[] Concat(List<int[]> parts, int from, int to)
    {
        int n = 0;
        for (int i = from; i < to; i++) n += parts[i].Length;
        var all = new int[n];
        int at = 0;
        for (int i = from; i < to; i++) { parts[i].CopyTo(all, at); at += parts[i].Length; }
        return all;
    }
}
