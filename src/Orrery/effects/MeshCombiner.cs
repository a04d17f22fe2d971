using System.Numerics;
using EngineApi;

namespace Game;

/// <summary>
/// Merges the skinned meshes of a character's "skin" subtree into one skinned renderer on the character's
/// root, binding each part's bones to the root's transforms of the same name (the first one met), so a
/// character assembled from parts draws as one skinned mesh.
/// </summary>
public class MeshCombiner : Behaviour
{
    public SkinnedMeshRenderer[]? renderers;
    public Transform[]? myBones;
    public SkinnedMeshRenderer? combinedRenderer;
    public Transform? skinRoot;

    protected override void OnFirstFrame()
    {
        myBones = GetComponentsInChildren<Transform>(true);
        skinRoot = null;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).name == "skin") { skinRoot = t.GetChild(i); break; }
    }

    public void Combine()
    {
        if (skinRoot is null || skinRoot.isDestroyed) return;
        var bonesByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in myBones ?? Array.Empty<Transform>())
            if (b is not null && !bonesByName.ContainsKey(b.name)) bonesByName[b.name] = b;

        var materials = new List<Material?>();
        var bones = new List<Transform?>();
        var bindposes = new List<Matrix4x4>();
        var b2 = new MeshBuilder();
        foreach (var r in skinRoot.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            var mesh = r.sharedMesh;
            var mats = r.sharedMaterials;
            if (mesh is null || mesh.isDestroyed || !mesh.isReadable)
            {
                string unmergeable = mesh is null || mesh.isDestroyed ? "has no mesh" : "has a mesh that is not readable (its data is only on the GPU)";
                // left to draw as it did: a part that vanished without a word is worse than one drawn apart
                Orrery.LogUtil.Warn("MeshCombiner.Combine: part '" + r.name + "' of '" + name + "' " + unmergeable + "; its renderer is kept and it is not merged");
                continue;
            }
            var srcBones = r.bones;
            var srcPoses = r.bindposes;
            // one entry per submesh, each with its material: a submesh without a material stays undrawn as it
            // was on the part, and a material past the last submesh draws the last submesh again as it did there
            int entries = Math.Max(mesh.subMeshCount, mats.Length);
            for (int j = 0; j < entries; j++)
            {
                var map = new int[srcBones.Length];
                for (int k = 0; k < srcBones.Length; k++)
                {
                    map[k] = -1;
                    if (srcBones[k] is { } sb && bonesByName.TryGetValue(sb.name, out var found))
                    {
                        map[k] = bones.Count;
                        bones.Add(found);
                        bindposes.Add(k < srcPoses.Length ? srcPoses[k] : Matrix4x4.Identity);
                    }
                }
                var weights = r.boneWeights;
                if (weights.Length != mesh.vertexCount || srcBones.Length == 0)
                {
                    // a part without skin data follows its own transform, as it drew before: it becomes the
                    // one bone of its vertices, with an identity bind pose (its vertices are in its own space)
                    map = [bones.Count];
                    bones.Add(r.transform);
                    bindposes.Add(Matrix4x4.Identity);
                    weights = new BoneWeight[mesh.vertexCount];
                    Array.Fill(weights, new BoneWeight { weight0 = 1f });
                }
                b2.Add(mesh, Math.Min(j, mesh.subMeshCount - 1), weights, map);
                materials.Add(j < mats.Length ? mats[j] : null);
            }
            r.enabled = false;
        }

        var target = GetComponent<SkinnedMeshRenderer>() ?? gameObject.AddComponent<SkinnedMeshRenderer>();
        if (target.sharedMesh is { } old && !old.isDestroyed) DestroyImmediate(old);
        target.sharedMesh = b2.Build(name + " (Combined)");
        target.boneWeights = b2.weights.ToArray();
        target.sharedMaterials = materials.ToArray();
        target.bones = bones.ToArray();
        target.bindposes = bindposes.ToArray();
        target.receiveShadows = false;
        target.shadowCastingMode = ShadowCasting.Off;
        target.updateWhenOffscreen = false;
        combinedRenderer = target;
    }

    /// <summary>Appends submeshes of source meshes as separate submeshes, vertices kept in their own space.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _pos = new(), _nrm = new();
        private readonly List<Vector4> _tan = new();
        private readonly List<Color32> _col = new();
        private readonly List<Vector2> _uv = new(), _uv2 = new();
        private readonly List<int[]> _subs = new();
        public readonly List<BoneWeight> weights = new();
        private bool _hasNrm, _hasTan, _hasCol, _hasUv, _hasUv2;

        public void Add(Mesh mesh, int sub, BoneWeight[] srcWeights, int[] boneMap)
        {
            var v = mesh.vertices; var n = mesh.normals; var t = mesh.tangents; var c = mesh.colors32; var u = mesh.uv; var u2 = mesh.uv2;
            _hasNrm |= n.Length == v.Length && v.Length > 0; _hasTan |= t.Length == v.Length && v.Length > 0;
            _hasCol |= c.Length == v.Length && v.Length > 0; _hasUv |= u.Length == v.Length && v.Length > 0; _hasUv2 |= u2.Length == v.Length && v.Length > 0;
            var tris = mesh.GetTriangles(sub);
            var remap = new int[v.Length];
            Array.Fill(remap, -1);
            var idx = new int[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                int s = tris[i];
                if (remap[s] < 0)
                {
                    remap[s] = _pos.Count;
                    _pos.Add(v[s]);
                    _nrm.Add(n.Length == v.Length ? n[s] : Axes.Up);
                    _tan.Add(t.Length == v.Length ? t[s] : new Vector4(1, 0, 0, 1));
                    _col.Add(c.Length == v.Length ? c[s] : new Color32(255, 255, 255, 255));
                    _uv.Add(u.Length == v.Length ? u[s] : default);
                    _uv2.Add(u2.Length == v.Length ? u2[s] : default);
                    weights.Add(s < srcWeights.Length ? Remap(srcWeights[s], boneMap) : default);
                }
                idx[i] = remap[s];
            }
            _subs.Add(idx);
        }

        // a weight on a bone that found no namesake is dropped; skinning scales the rest back to a sum of 1
        private static BoneWeight Remap(BoneWeight w, int[] map)
        {
            static void One(ref int index, ref float weight, int[] map)
            {
                int m = (uint)index < (uint)map.Length ? map[index] : -1;
                if (m < 0) { index = 0; weight = 0; } else index = m;
            }
            One(ref w.boneIndex0, ref w.weight0, map); One(ref w.boneIndex1, ref w.weight1, map);
            One(ref w.boneIndex2, ref w.weight2, map); One(ref w.boneIndex3, ref w.weight3, map);
            return w;
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = _pos.ToArray() };
            if (_hasNrm) m.normals = _nrm.ToArray();
            if (_hasTan) m.tangents = _tan.ToArray();
            if (_hasCol) m.colors32 = _col.ToArray();
            if (_hasUv) m.uv = _uv.ToArray();
            if (_hasUv2) m.uv2 = _uv2.ToArray();
            m.subMeshCount = Math.Max(1, _subs.Count);
            for (int i = 0; i < _subs.Count; i++) m.SetTriangles(_subs[i], i);
            return m;
        }
    }
}
