using System.Numerics;

namespace EngineApi;

/// <summary>An integer rectangle in pixels (x, y of the bottom-left corner).</summary>
public readonly record struct RectInt(int x, int y, int width, int height);

/// <summary>Shader values visible to every draw (below blocks and materials).</summary>
public static class ShaderGlobals
{
    internal static readonly ParameterSet values = new();
    public static void SetFloat(string name, float v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public static void SetInt(string name, int v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public static void SetVector(string name, Vector4 v) => values.SetVector(ShaderProperty.ToId(name), v);
    public static void SetColor(string name, Color c) => values.SetVector(ShaderProperty.ToId(name), c);
    public static void SetMatrix(string name, Matrix4x4 m) => values.SetMatrix(ShaderProperty.ToId(name), m);
    public static void SetTexture(string name, Texture? t) => values.SetTexture(ShaderProperty.ToId(name), t);
    public static float GetFloat(string name) => values.TryGetFloat(ShaderProperty.ToId(name), out var v) ? v : 0f;
    public static Vector4 GetVector(string name) => values.TryGetVector(ShaderProperty.ToId(name), out var v) ? v : default;
}

/// <summary>The per-camera values every draw of that camera shares.</summary>
public struct CameraFrame
{
    public Camera? camera;
    public Matrix4x4 view, projection, viewProjection;
    public Vector3 position;
    public int stamp;
}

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

/// <summary>
/// Starts a camera's drawing (a <see cref="DrawKind.Custom"/> command): target, pixel viewport and matrices.
/// One reused instance per camera.
/// </summary>
public sealed class CameraPassInfo
{
    public RenderTexture? target;
    public RectInt viewport;
    public Matrix4x4 view, projection;
    public Vector3 position;
    public bool clearColor, clearDepth, clearStencil;
}
