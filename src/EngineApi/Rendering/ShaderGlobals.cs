/*
 * Keeps one process-wide parameter set: each setter turns its name into an id through
 * ShaderProperty.ToId and stores the value under it, and the getters look up the same id.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>Shader values visible to every draw (below blocks and materials).</summary>
public static class ShaderGlobals
{
    internal static readonly ParameterSet values = new();
    public static void SetFloat(string name, float v) => values.SetFloat(ShaderProperty.ToId(name), v);
    /// <summary>
    /// Stored as a float, so GetFloat reads it back; past 2^24 it rounds, 16777217 becoming
    /// 16777216.
    /// </summary>
    public static void SetInt(string name, int v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public static void SetVector(string name, Vector4 v) => values.SetVector(ShaderProperty.ToId(name), v);
    public static void SetColor(string name, Color c) => values.SetVector(ShaderProperty.ToId(name), c);
    public static void SetMatrix(string name, Matrix4x4 m) => values.SetMatrix(ShaderProperty.ToId(name), m);
    public static void SetTexture(string name, Texture? t) => values.SetTexture(ShaderProperty.ToId(name), t);
    /// <summary>
    /// A name never set reads as 0, just like one set to 0.
    /// </summary>
    public static float GetFloat(string name) => values.TryGetFloat(ShaderProperty.ToId(name), out var v) ? v : 0f;
    public static Vector4 GetVector(string name) => values.TryGetVector(ShaderProperty.ToId(name), out var v) ? v : default;
}
