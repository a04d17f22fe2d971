using System.Text.RegularExpressions;
using EngineApi;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// What can be checked of a shader without a GL context: the engine's own parse of the directives (the same
/// <see cref="Shader.Parse"/> the player runs), then per GLSL stage that it declares <c>void main</c> and that
/// its braces and parentheses balance. Compiling the GLSL needs a GL context, which a build machine may not
/// have, so type and syntax errors inside the code still show only when the player first draws with it.
/// The uniforms the file declares (with their GLSL types) are kept, so materials can be checked against them.
/// </summary>
public sealed class ShaderCheck
{
    public Shader shader { get; }
    /// <summary>Uniform name → GLSL type ("vec4", "sampler2D", …).</summary>
    public IReadOnlyDictionary<string, string> uniforms { get; }

    private static readonly Regex s_uniform = new(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(\[[^\]]*\])?\s*;", RegexOptions.CultureInvariant);
    private static readonly Regex s_location = new(@"^Shader .*?:(\d+): (.*)$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private ShaderCheck(Shader shader, Dictionary<string, string> uniforms) { this.shader = shader; this.uniforms = uniforms; }

    public static ShaderCheck Check(string text, string display)
    {
        Shader shader;
        try
        {
            shader = Shader.Parse(text, display);
        }
        catch (FormatException e)
        {
            var m = s_location.Match(e.Message);
            throw new ContentBuildException(m.Success
                ? new ContentError(display, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), null, null, m.Groups[2].Value)
                : new ContentError(display, 0, null, null, e.Message));
        }
        var uniforms = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? stage = null;
        int stageLine = 0;
        var code = new System.Text.StringBuilder();
        void EndStage()
        {
            if (stage is null) return;
            string src = StripComments(code.ToString());
            if (stage != "@common" && !Regex.IsMatch(src, @"\bvoid\s+main\s*\("))
                throw new ContentBuildException(new ContentError(display, stageLine, null, null, stage + " code has no \"void main()\""));
            if (Count(src, '{') != Count(src, '}'))
                throw new ContentBuildException(new ContentError(display, stageLine, null, null, stage + " code has " + Count(src, '{') + " '{' but " + Count(src, '}') + " '}'"));
            if (Count(src, '(') != Count(src, ')'))
                throw new ContentBuildException(new ContentError(display, stageLine, null, null, stage + " code has " + Count(src, '(') + " '(' but " + Count(src, ')') + " ')'"));
            code.Clear();
            stage = null;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            string t = lines[i].Trim();
            if (t.StartsWith('@'))
            {
                string dir = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0].ToLowerInvariant();
                if (dir is "@common" or "@vertex" or "@fragment" or "@pass" or "@shader") EndStage();
                if (dir is "@common" or "@vertex" or "@fragment") { stage = dir; stageLine = i + 1; }
                continue;
            }
            if (stage is null) continue;
            code.Append(lines[i]).Append('\n');
            var u = s_uniform.Match(lines[i]);
            if (u.Success) uniforms[u.Groups[2].Value] = u.Groups[1].Value + u.Groups[3].Value;
        }
        EndStage();
        return new ShaderCheck(shader, uniforms);
    }

    private static int Count(string s, char c) => s.Count(x => x == c);

    private static string StripComments(string s) =>
        Regex.Replace(s, @"//[^\n]*|/\*.*?\*/", " ", RegexOptions.Singleline);
}
