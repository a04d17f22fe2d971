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
