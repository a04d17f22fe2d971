using System.Numerics;

namespace EngineApi;

/// <summary>
/// Draws one static batch (<see cref="StaticBatching"/>): a world-space mesh whose submesh 0 holds every
/// member, the next ones a chunk of members each, then one per member. The forward renderer culls the
/// members, not this; it draws whatever of the batch its visible members cover in as few submeshes as it can.
/// </summary>
public sealed class StaticBatchRenderer : Renderer
{
    [NotCloned] private Mesh? _mesh;
    [NotCloned] private Renderer[] _members = Array.Empty<Renderer>();
    private int _chunks;
    internal int visibleStamp = -1;

    /// <summary>How many renderers this batch draws.</summary>
    public int memberCount => _members.Length;
    public Mesh? combinedMesh => _mesh;

    internal void Init(Mesh mesh, Renderer[] members, int chunks)
    {
        _mesh = mesh; _members = members; _chunks = chunks;
        foreach (var m in members) m.AddStaticBatch(this);
    }

    internal override Mesh? DrawnMesh() => _mesh;

    private static bool Visible(Renderer r, int stamp) => !r.isDestroyed && r.batchStamp == stamp;

    internal void Submit(IGraphicsDevice device, Camera cam, RenderTexture? target, Material material, int stamp)
    {
        var mesh = _mesh;
        if (mesh is null || mesh.isDestroyed) return;
        int visible = 0;
        for (int i = 0; i < _members.Length; i++) if (Visible(_members[i], stamp)) visible++;
        if (visible == 0) return;
        if (visible == _members.Length) { Draw(device, cam, target, material, 0); return; }
        int size = StaticBatching.ChunkSize;
        for (int c = 0; c < _chunks; c++)
        {
            int from = c * size, to = Math.Min(_members.Length, from + size), seen = 0;
            for (int i = from; i < to; i++) if (Visible(_members[i], stamp)) seen++;
            if (seen == 0) continue;
            if (seen == to - from) { Draw(device, cam, target, material, 1 + c); continue; }
            for (int i = from; i < to; i++) if (Visible(_members[i], stamp)) Draw(device, cam, target, material, 1 + _chunks + i);
        }
    }

    private void Draw(IGraphicsDevice device, Camera cam, RenderTexture? target, Material material, int sub)
    {
        int passes = material.shader!.passCount;
        for (int p = 0; p < passes; p++)
            device.Submit(new DrawCommand
            {
                kind = DrawKind.Mesh, source = this, camera = cam, mesh = _mesh, material = material, subMesh = sub, pass = p,
                matrix = Matrix4x4.Identity, target = target, payload = drawInfo,
            });
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var m in _members) m.RemoveStaticBatch(this);
        if (_mesh is not null) DestroyImmediate(_mesh);
        _mesh = null;
        _members = Array.Empty<Renderer>();
    }
}
