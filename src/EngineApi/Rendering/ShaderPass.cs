using System.Text;

namespace EngineApi;

/// <summary>One pass of a shader: its GLSL stages, its state, and the compiled variants (by keyword set).</summary>
public sealed class ShaderPass
{
    public string name { get; }
    public PassState state;
    public string vertexSource { get; internal set; } = "";
    public string fragmentSource { get; internal set; } = "";
    public Shader shader { get; internal set; } = null!;
    internal readonly StringBuilder vertexBuilder = new(), fragmentBuilder = new();
    /// <summary>Compiled programs keyed by the material's keyword key; filled lazily by the GPU device.</summary>
    internal readonly Dictionary<string, object> variants = new(StringComparer.Ordinal);
    /// <summary>The GL context the variants were compiled in.</summary>
    internal int variantsContext;

    internal ShaderPass(string name) { this.name = name; state = PassState.Default; }
    public override string ToString() => name;
}
