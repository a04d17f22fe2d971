using System.Numerics;

namespace EngineApi;

/// <summary>
/// Per-renderer overrides drawn on top of a renderer's materials. A renderer takes a copy of the block's
/// values when it is given the block (<see cref="Renderer.SetParameterBlock"/>), so one block can be
/// filled and handed to many renderers.
/// </summary>
public sealed class ParameterBlock
{
    internal readonly ParameterSet values = new();

    public bool isEmpty => values.isEmpty;
    public void Clear() => values.Clear();

    public void SetFloat(string name, float v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public void SetFloat(int id, float v) => values.SetFloat(id, v);
    public void SetInt(string name, int v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public void SetVector(string name, Vector4 v) => values.SetVector(ShaderProperty.ToId(name), v);
    public void SetVector(int id, Vector4 v) => values.SetVector(id, v);
    public void SetColor(string name, Color c) => values.SetVector(ShaderProperty.ToId(name), c);
    public void SetColor(int id, Color c) => values.SetVector(id, c);
    public void SetMatrix(string name, Matrix4x4 m) => values.SetMatrix(ShaderProperty.ToId(name), m);
    public void SetTexture(string name, Texture? t) => values.SetTexture(ShaderProperty.ToId(name), t);

    public float GetFloat(string name) => values.TryGetFloat(ShaderProperty.ToId(name), out var v) ? v : 0f;
    public Vector4 GetVector(string name) => values.TryGetVector(ShaderProperty.ToId(name), out var v) ? v : default;
    public Color GetColor(string name) => GetVector(name);
    public Matrix4x4 GetMatrix(string name) => values.TryGetMatrix(ShaderProperty.ToId(name), out var m) ? m : default;
    public Texture? GetTexture(string name) => values.TryGetTexture(ShaderProperty.ToId(name), out var t) ? t : null;
}
