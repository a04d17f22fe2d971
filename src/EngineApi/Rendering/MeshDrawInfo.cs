using System.Numerics;

namespace EngineApi;

/// <summary>What a renderer's mesh draw carries besides mesh, material and matrix (one reused instance per renderer).</summary>
public sealed class MeshDrawInfo
{
    public ParameterSet? overrides;
    public int lightmapIndex = -1;
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    public ReflectionProbe? probe;

    /// <summary>The float a draw used for <paramref name="name"/>: block, then material, then globals, then shader default.</summary>
    public static float ResolveFloat(in DrawCommand cmd, string name)
    {
        int id = ShaderProperty.ToId(name);
        var ov = (cmd.payload as MeshDrawInfo)?.overrides;
        var material = cmd.material as Material;
        if (ov is not null && ov.TryGetFloat(id, out var v)) return v;
        if (material is not null && material.values.TryGetFloat(id, out v)) return v;
        if (ShaderGlobals.values.TryGetFloat(id, out v)) return v;
        return material?.shader is not null && material.shader.defaults.TryGetFloat(id, out v) ? v : 0f;
    }

    /// <summary>The vector or colour a draw used for <paramref name="name"/>, resolved like <see cref="ResolveFloat"/>.</summary>
    public static Vector4 ResolveVector(in DrawCommand cmd, string name)
    {
        int id = ShaderProperty.ToId(name);
        var ov = (cmd.payload as MeshDrawInfo)?.overrides;
        var material = cmd.material as Material;
        if (ov is not null && ov.TryGetVector(id, out var v)) return v;
        if (material is not null && material.values.TryGetVector(id, out v)) return v;
        if (ShaderGlobals.values.TryGetVector(id, out v)) return v;
        return material?.shader is not null && material.shader.defaults.TryGetVector(id, out v) ? v : default;
    }
}
