using System.Numerics;

namespace EngineApi;

/// <summary>
/// Turns runs of a camera's sorted opaque draws that differ only by their model matrix into one instanced draw:
/// same mesh, submesh, material (whose shader has an instanced variant) and queue, no parameter block, the same
/// lightmap index and scale-offset and the same reflection probe. It works on the renderer's sorted entries after
/// culling, so a culled or disabled renderer is simply not among the copies. Transparent draws (queue 2500 and
/// up) keep their far-to-near order and stay single draws, and a group of one is drawn as a plain draw.
/// The payloads are kept from frame to frame: once the lists have grown, grouping allocates nothing.
/// </summary>
internal sealed class InstancedDrawGrouper
{
    private const long FirstTransparentQueue = 2500;

    private readonly List<MeshInstances> _payloads = new();
    private int _payloadsUsed;
    private long[] _second = new long[256];

    /// <summary>The frame's draws may all be read after it (the null device keeps them): payloads are reused only from the next frame on.</summary>
    public void BeginFrame() => _payloadsUsed = 0;

    /// <summary>
    /// Within every run of equal sort keys (same queue, material and material slot), puts the entries that can share
    /// a draw next to each other: by mesh, then by what else must match. The main sort leaves meshes interleaved.
    /// </summary>
    public void Arrange(Renderer[] visible, long[] keys, int[] order, int count)
    {
        if (_second.Length < count) _second = new long[Math.Max(count, _second.Length * 2)];
        for (int a = 0; a < count;)
        {
            int e = a + 1;
            while (e < count && keys[e] == keys[a]) e++;
            if (e - a >= 2 && (keys[a] >> 40) < FirstTransparentQueue && Material(visible, order[a])?.shader?.supportsInstancing == true)
                ArrangeRun(visible, order, a, e);
            a = e;
        }
    }

    private void ArrangeRun(Renderer[] visible, int[] order, int from, int to)
    {
        bool sorted = true;
        for (int j = from; j < to; j++)
        {
            var r = visible[order[j] >> 8];
            int slot = order[j] & 255;
            var info = r.drawInfo;
            var mesh = r.DrawnMesh();
            // an entry that never joins a group goes to the end, where it splits no group
            _second[j] = info.overrides is not null || mesh is null
                ? long.MaxValue
                : ((long)mesh.instanceId << 32) | (uint)HashCode.Combine(r.materialsRef[slot]?.instanceId, slot, info.lightmapIndex, info.lightmapScaleOffset, info.probe?.instanceId, Mirrored(r));
            if (j > from && _second[j] < _second[j - 1]) sorted = false;
        }
        // a field of one mesh comes sorted already: skip the sort then
        if (!sorted) Array.Sort(_second, order, from, to - from);
    }

    /// <summary>
    /// Draws entry <paramref name="at"/> and the entries after it that can share its draw as one instanced draw per
    /// pass, and returns how many entries that covered; 0 when the entry is to be drawn on its own.
    /// </summary>
    public int TryDraw(IGraphicsDevice device, Camera cam, RenderTexture? target, Renderer[] visible, long[] keys, int[] order, int at, int count)
    {
        if ((keys[at] >> 40) >= FirstTransparentQueue) return 0;
        var first = visible[order[at] >> 8];
        int slot = order[at] & 255;
        var info = first.drawInfo;
        var material = first.materialsRef[slot];
        var shader = material?.shader;
        var mesh = first.DrawnMesh();
        if (info.overrides is not null || shader is null || mesh is null || !shader.supportsInstancing) return 0;
        int sub = Math.Min(slot, mesh.subMeshCount - 1);
        int end = at + 1;
        while (end < count && keys[end] == keys[at] && Joins(visible[order[end] >> 8], order[end] & 255, mesh, sub, material!, info, first)) end++;
        int n = end - at;
        if (n < 2 || InstancedVariantFailed(material!)) return 0;

        var payload = Payload(n);
        for (int j = 0; j < n; j++) payload.matrices[j] = visible[order[at + j] >> 8].transform.localToWorldMatrix;
        payload.count = n;
        payload.lightmapIndex = info.lightmapIndex;
        payload.lightmapScaleOffset = info.lightmapScaleOffset;
        payload.probe = info.probe;
        int passes = shader.passCount;
        for (int p = 0; p < passes; p++)
            device.Submit(new DrawCommand
            {
                kind = DrawKind.MeshInstanced, source = first, camera = cam, mesh = mesh, material = material, subMesh = sub, pass = p,
                matrix = Matrix4x4.Identity, target = target, payload = payload,
            });
        return n;
    }

    private static bool Joins(Renderer r, int slot, Mesh mesh, int sub, Material material, MeshDrawInfo first, Renderer firstRenderer)
    {
        var info = r.drawInfo;
        var m = r.DrawnMesh();
        // a slot its renderer drew already as part of an index range is not drawn again as a copy
        return info.overrides is null && (slot < r.rangeFrom || slot >= r.rangeTo) && ReferenceEquals(m, mesh) && Math.Min(slot, m.subMeshCount - 1) == sub
            && ReferenceEquals(r.materialsRef[slot], material) && info.lightmapIndex == first.lightmapIndex
            && info.lightmapScaleOffset == first.lightmapScaleOffset && ReferenceEquals(info.probe, first.probe)
            && Mirrored(r) == Mirrored(firstRenderer) && r.receiveShadows == firstRenderer.receiveShadows;
    }

    // a mirrored copy's faces wind the other way: one instanced draw holds copies mirrored alike only
    private static bool Mirrored(Renderer r) => r.transform.localToWorldMatrix.GetDeterminant() < 0;

    // a content shader whose instanced variant does not compile on this device draws its renderers one by one
    private static bool InstancedVariantFailed(Material m)
    {
        var passes = m.shader!.passes;
        string key = m.DrawKey(instanced: true);
        for (int p = 0; p < passes.Count; p++)
            if (passes[p].variants.TryGetValue(key, out var v) && v is string) return true;
        return false;
    }

    private static Material? Material(Renderer[] visible, int entry)
    {
        var mats = visible[entry >> 8].materialsRef;
        int slot = entry & 255;
        return slot < mats.Length ? mats[slot] : null;
    }

    private MeshInstances Payload(int n)
    {
        if (_payloadsUsed == _payloads.Count) _payloads.Add(new MeshInstances());
        var p = _payloads[_payloadsUsed++];
        if (p.matrices.Length < n) p.matrices = new Matrix4x4[Math.Max(n, p.matrices.Length * 2)];
        return p;
    }
}
