using System.Numerics;

namespace EngineApi;

/// <summary>
/// Something drawn by cameras: shared materials (one per submesh), instance materials made on demand,
/// a parameter block drawn on top of its materials, lightmap placement and shadow flags.
/// </summary>
public abstract partial class Renderer : Behaviour
{
    internal static readonly List<Renderer> s_enabled = new();
    internal int _registryIndex = -1;

    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _ownsMaterial = Array.Empty<bool>();
    private ParameterSet? _block;
    internal readonly MeshDrawInfo drawInfo = new();
    internal bool visibleThisFrame, wasVisible;
    /// <summary>Material slots [from, to) the current camera pass already drew as one index range.</summary>
    [NotCloned] internal int rangeFrom, rangeTo;

    public int lightmapIndex { get => drawInfo.lightmapIndex; set => drawInfo.lightmapIndex = value; }
    /// <summary>Scale (xy) and offset (zw) applied to uv2 to find the lightmap texel.</summary>
    public Vector4 lightmapScaleOffset { get => drawInfo.lightmapScaleOffset; set => drawInfo.lightmapScaleOffset = value; }
    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;
    /// <summary>True while at least one camera saw it in the last rendered frame.</summary>
    public bool isVisible => wasVisible;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _ownsMaterial = new bool[1]; }
            _materials[0] = value; _ownsMaterial[0] = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); _ownsMaterial = new bool[_materials.Length]; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use; changes reach only this renderer.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] is null) return null;
            if (!_ownsMaterial[0]) { _materials[0] = new Material(_materials[0]!) { name = _materials[0]!.name + " (Instance)" }; _ownsMaterial[0] = true; }
            return _materials[0];
        }
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of every material (made on first use).</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
                if (_materials[i] is { } m && !_ownsMaterial[i]) { _materials[i] = new Material(m) { name = m.name + " (Instance)" }; _ownsMaterial[i] = true; }
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    internal Material?[] materialsRef => _materials;

    /// <summary>Draws with a copy of <paramref name="block"/>'s values on top of the materials; null removes the overrides.</summary>
    public void SetParameterBlock(ParameterBlock? block)
    {
        if (block is null || block.isEmpty) { _block = null; drawInfo.overrides = null; return; }
        _block ??= new ParameterSet();
        _block.CopyFrom(block.values);
        drawInfo.overrides = _block;
    }

    /// <summary>Copies the renderer's current overrides into <paramref name="destination"/>.</summary>
    public void GetParameterBlock(ParameterBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null) destination.Clear(); else destination.values.CopyFrom(_block);
    }

    public bool HasParameterBlock() => _block is not null;

    /// <summary>The mesh it draws, or null.</summary>
    internal abstract Mesh? DrawnMesh();

    /// <summary>The world-space box around what it draws.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = DrawnMesh();
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2);
    }

    protected internal override void OnEnabled()
    {
        if (_registryIndex >= 0) return;
        _registryIndex = s_enabled.Count;
        s_enabled.Add(this);
    }

    protected internal override void OnDisabled()
    {
        if (_registryIndex < 0) return;
        int last = s_enabled.Count - 1;
        var moved = s_enabled[last];
        s_enabled[_registryIndex] = moved;
        moved._registryIndex = _registryIndex;
        s_enabled.RemoveAt(last);
        _registryIndex = -1;
        if (wasVisible) { wasVisible = false; RendererVisibility.Notify(this, false); }
    }

    protected internal override void OnDestroyed()
    {
        for (int i = 0; i < _materials.Length; i++)
            if (_ownsMaterial[i] && _materials[i] is { } m) DestroyImmediate(m);
    }
}

internal static class RendererVisibility
{
    private static readonly List<IVisibilityReceiver> s_scratch = new();

    public static void Notify(Renderer r, bool visible)
    {
        s_scratch.Clear();
        r.gameObject.GetComponents(s_scratch);
        for (int i = 0; i < s_scratch.Count; i++)
        {
            if (s_scratch[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            try { if (visible) s_scratch[i].OnBecameVisible(); else s_scratch[i].OnBecameInvisible(); }
            catch (Exception e) { Log.Exception(e, r); }
        }
    }
}
