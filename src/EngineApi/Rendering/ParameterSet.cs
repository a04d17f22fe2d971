using System.Numerics;

namespace EngineApi;

/// <summary>
/// Named shader values (floats, ints, vectors, colours, matrices, textures) keyed by property id.
/// Ints are stored as floats and uploaded as ints where the shader declares an int.
/// <see cref="version"/> changes on every write, so a device can skip re-uploading unchanged values.
/// </summary>
public sealed class ParameterSet
{
    internal readonly Dictionary<int, float> floats = new();
    internal readonly Dictionary<int, Vector4> vectors = new();
    internal readonly Dictionary<int, Matrix4x4> matrices = new();
    internal readonly Dictionary<int, Texture?> textures = new();
    internal int version;

    public bool isEmpty => floats.Count == 0 && vectors.Count == 0 && matrices.Count == 0 && textures.Count == 0;

    public void SetFloat(int id, float v) { floats[id] = v; version++; }
    public void SetVector(int id, Vector4 v) { vectors[id] = v; version++; }
    public void SetMatrix(int id, in Matrix4x4 m) { matrices[id] = m; version++; }
    public void SetTexture(int id, Texture? t) { textures[id] = t; version++; }

    public bool TryGetFloat(int id, out float v) => floats.TryGetValue(id, out v);
    public bool TryGetVector(int id, out Vector4 v) => vectors.TryGetValue(id, out v);
    public bool TryGetMatrix(int id, out Matrix4x4 m) => matrices.TryGetValue(id, out m);
    public bool TryGetTexture(int id, out Texture? t) => textures.TryGetValue(id, out t);

    public bool Has(int id) => floats.ContainsKey(id) || vectors.ContainsKey(id) || matrices.ContainsKey(id) || textures.ContainsKey(id);

    public void Clear() { floats.Clear(); vectors.Clear(); matrices.Clear(); textures.Clear(); version++; }

    public void CopyFrom(ParameterSet other)
    {
        Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.matrices) matrices[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        version++;
    }
}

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
