using System.Numerics;

namespace EngineApi;

/// <summary>
/// Draws <see cref="sharedMesh"/> deformed by its <see cref="bones"/>: after the frame's animation, each vertex
/// is moved by its bones' current matrices times their bind poses (<see cref="bindposes"/>: the inverse of each
/// bone's matrix relative to the mesh at bind time), weighted by <see cref="boneWeights"/> and limited to
/// <see cref="quality"/> bones. The result is a mesh of this renderer's own in its local space, built on the CPU
/// into reused buffers. While not visible it is not updated unless <see cref="updateWhenOffscreen"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = Array.Empty<Transform?>();
    [NotCloned] private Mesh? _skinned;
    [NotCloned] private Vector3[] _pos = Array.Empty<Vector3>(), _nrm = Array.Empty<Vector3>();
    [NotCloned] private Vector3[] _srcPos = Array.Empty<Vector3>(), _srcNrm = Array.Empty<Vector3>();
    [NotCloned] private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    [NotCloned] private Mesh? _builtFrom;
    [NotCloned] private bool _everSkinned;
    private Bounds _localBounds;

    /// <summary>The bones, by the indices used in <see cref="boneWeights"/>.</summary>
    public Transform?[] bones { get => (Transform?[])_bones.Clone(); set => _bones = (Transform?[])(value ?? Array.Empty<Transform?>()).Clone(); }
    public Transform? rootBone { get; set; }
    public SkinWeights quality { get; set; } = SkinWeights.Auto;
    public Mesh? sharedMesh { get; set; }
    public bool updateWhenOffscreen { get; set; }
    public bool skinnedMotionVectors { get; set; } = true;

    /// <summary>The box around the mesh in this object's local space used before the first skinning (and after it if set).</summary>
    public Bounds localBounds { get => _localBounds; set => _localBounds = value; }

    /// <summary>Per vertex of <see cref="sharedMesh"/>: its bones and weights.</summary>
    public BoneWeight[] boneWeights { get; set; } = Array.Empty<BoneWeight>();

    /// <summary>Per bone: the inverse of the bone's matrix relative to the mesh when the mesh was bound.</summary>
    public Matrix4x4[] bindposes { get; set; } = Array.Empty<Matrix4x4>();

    /// <summary>Records bind poses from the bones' current placement relative to this renderer (the mesh's pose now is its rest pose).</summary>
    public void BindToCurrentPose()
    {
        var meshToWorld = transform.localToWorldMatrix;
        var bp = new Matrix4x4[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            bp[i] = b is null ? Matrix4x4.Identity : meshToWorld * b.worldToLocalMatrix;
        }
        bindposes = bp;
    }

    internal override Mesh? DrawnMesh()
    {
        if (sharedMesh is null || sharedMesh.isDestroyed) return null;
        if (!_everSkinned) Skin();
        return _skinned ?? sharedMesh;
    }

    protected internal override void OnAfterFrame()
    {
        if (sharedMesh is null) return;
        if (!updateWhenOffscreen && _everSkinned && !isVisible) return;
        Skin();
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_skinned is not null) DestroyImmediate(_skinned);
        _skinned = null;
    }

    /// <summary>Skins into <paramref name="mesh"/> (positions, normals, uvs, colours and triangles of the current pose).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (sharedMesh is null) { mesh.Clear(); return; }
        Compute();
        int n = _srcPos.Length;
        mesh.Clear();
        mesh.vertices = _pos.AsSpan(0, n).ToArray();
        if (_srcNrm.Length == n) mesh.normals = _nrm.AsSpan(0, n).ToArray();
        CopyRest(sharedMesh, mesh);
    }

    private void Skin()
    {
        var src = sharedMesh;
        if (src is null || src.isDestroyed || !src.isReadable) return;
        _everSkinned = true;
        _skinned ??= new Mesh(src.name + " (Skinned)");
        bool rebuilt = _builtFrom != src;
        Compute();
        int n = _srcPos.Length;
        var m = _skinned;
        if (rebuilt)
        {
            m.Clear();
            m.MarkDynamic();
            m.SetVertices(_pos.AsSpan(0, n));
            CopyRest(src, m);
        }
        else m.SetVertices(_pos.AsSpan(0, n)); // in place: only the positions (and normals) reach the GPU again
        if (_srcNrm.Length == n) m.SetNormals(_nrm.AsSpan(0, n));
        if (_localBounds.extents != Vector3.Zero) m.bounds = _localBounds;
    }

    private static void CopyRest(Mesh src, Mesh dst)
    {
        dst.uv = src.uv;
        dst.colors32 = src.colors32;
        dst.subMeshCount = src.subMeshCount;
        for (int s = 0; s < src.subMeshCount; s++) dst.SetTriangles(src.GetTriangles(s), s);
    }

    /// <summary>Skins the source positions and normals into the reused buffers.</summary>
    private void Compute()
    {
        var src = sharedMesh!;
        if (_builtFrom != src)
        {
            _srcPos = src.vertices;
            _srcNrm = src.normals;
            _builtFrom = src;
        }
        int n = _srcPos.Length;
        if (_pos.Length < n) { _pos = new Vector3[n]; _nrm = new Vector3[n]; }
        int nb = _bones.Length;
        if (_skin.Length < nb) _skin = new Matrix4x4[nb];
        Matrix4x4.Invert(transform.localToWorldMatrix, out var worldToMesh);
        var bp = bindposes;
        for (int i = 0; i < nb; i++)
        {
            var b = _bones[i];
            var pose = i < bp.Length ? bp[i] : Matrix4x4.Identity;
            _skin[i] = b is null || b.isDestroyed ? Matrix4x4.Identity : pose * b.localToWorldMatrix * worldToMesh;
        }
        var weights = boneWeights;
        bool hasWeights = weights.Length == n && nb > 0;
        int maxBones = quality switch { SkinWeights.Bone1 => 1, SkinWeights.Bone2 => 2, _ => 4 };
        for (int v = 0; v < n; v++)
        {
            if (!hasWeights) { _pos[v] = _srcPos[v]; if (_srcNrm.Length == n) _nrm[v] = _srcNrm[v]; continue; }
            var w = weights[v];
            Limit(ref w, maxBones);
            var p = _srcPos[v];
            Vector3 acc = Vector3.Zero, nacc = Vector3.Zero;
            var nn = _srcNrm.Length == n ? _srcNrm[v] : Vector3.Zero;
            Add(ref acc, ref nacc, p, nn, w.boneIndex0, w.weight0, nb);
            Add(ref acc, ref nacc, p, nn, w.boneIndex1, w.weight1, nb);
            Add(ref acc, ref nacc, p, nn, w.boneIndex2, w.weight2, nb);
            Add(ref acc, ref nacc, p, nn, w.boneIndex3, w.weight3, nb);
            _pos[v] = acc;
            if (_srcNrm.Length == n) _nrm[v] = nacc.LengthSquared() > 1e-12f ? Vector3.Normalize(nacc) : nn;
        }
    }

    private void Add(ref Vector3 acc, ref Vector3 nacc, Vector3 p, Vector3 n, int bone, float weight, int boneCount)
    {
        if (weight <= 0f || (uint)bone >= (uint)boneCount) return;
        ref readonly var m = ref _skin[bone];
        acc += Vector3.Transform(p, m) * weight;
        nacc += Vector3.TransformNormal(n, m) * weight;
    }

    /// <summary>Keeps the <paramref name="max"/> heaviest weights (they come sorted heaviest first) and makes them sum to 1.</summary>
    private static void Limit(ref BoneWeight w, int max)
    {
        if (max < 4) { w.weight3 = 0; if (max < 3) w.weight2 = 0; if (max < 2) w.weight1 = 0; }
        float sum = w.weight0 + w.weight1 + w.weight2 + w.weight3;
        if (sum > 0f && MathF.Abs(sum - 1f) > 1e-6f)
        {
            float k = 1f / sum;
            w.weight0 *= k; w.weight1 *= k; w.weight2 *= k; w.weight3 *= k;
        }
    }
}
