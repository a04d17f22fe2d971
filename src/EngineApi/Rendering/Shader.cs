using System.Globalization;
using System.Numerics;
using System.Text;

namespace EngineApi;

/// <summary>
/// A shader as content: GLSL 330 text split by directive lines into a name, shared code and one or more
/// passes, each with its own vertex and fragment code and fixed-function state.
/// <code>
/// @shader My/Shader          name used by Shader.Find
/// @queue 2000                default render queue of its materials
/// @keywords FOG_ON LIGHTMAP  keywords that become #defines when a material enables them
/// @default _Color 1 1 1 1    value used when neither block, material nor globals set it (also: white|black|bump for textures)
/// @common                    GLSL shared by every pass and stage (uniform declarations, helpers)
/// @pass Main                 starts a pass; state lines follow
/// @blend SrcAlpha OneMinusSrcAlpha | @blend off
/// @depth test=LessEqual write=on   (test=off disables the depth test)
/// @cull back|front|off
/// @stencil ref=1 compare=Always pass=Replace fail=Keep depthfail=Keep read=255 write=255
///                            (pass=[_Prop]: the material's int _Prop, a StencilOp, per draw)
/// @colormask off
/// @vertex / @fragment        GLSL of the stage, up to the next directive
/// </code>
/// Vertex inputs are bound to fixed locations: a_position 0, a_uv 1, a_normal 2, a_color 3, a_tangent 4, a_uv2 5,
/// a_instanceModel 6–9. A shader that lists <see cref="InstancingKeyword"/> in <c>@keywords</c> has an instanced
/// variant: compiled with that define it reads each copy's model matrix from <c>a_instanceModel</c>, and the
/// renderer draws renderers that share its material and mesh as one instanced draw.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static bool s_builtinsLoaded;

    /// <summary>The keyword of the instanced variant. The renderer sets it; a material cannot enable it.</summary>
    public const string InstancingKeyword = "INSTANCING";

    /// <summary>The keyword of the fog variant: a shader that lists it is compiled with it while the scene has fog and
    /// without it otherwise, so fog costs nothing when it is off. The renderer sets it; a material cannot enable it.</summary>
    public const string FogKeyword = "SCENE_FOG";
    /// <summary>The keyword of a shader's shadow-receiving variant, compiled while the sun casts shadows.</summary>
    public const string ShadowKeyword = "SCENE_SHADOWS";

    public int renderQueue { get; }
    /// <summary>The text it was parsed from (what a content bundle stores).</summary>
    public string source { get; private set; } = "";
    public IReadOnlyList<ShaderPass> passes => _passes;
    public int passCount => _passes.Count;
    /// <summary>Keywords this shader reacts to; empty means every enabled material keyword is passed on.</summary>
    public IReadOnlyList<string> keywords => _keywords;
    internal readonly ParameterSet defaults = new();
    internal readonly HashSet<int> defaultWhite = new(), defaultBlack = new();
    internal readonly string commonSource;
    private readonly List<ShaderPass> _passes;
    private readonly List<string> _keywords;
    private readonly HashSet<string> _keywordSet;

    private Shader(string name, int queue, List<ShaderPass> passes, List<string> keywords, string common)
    {
        this.name = name; renderQueue = queue; _passes = passes; _keywords = keywords; commonSource = common;
        _keywordSet = new HashSet<string>(keywords, StringComparer.Ordinal);
        foreach (var p in passes) p.shader = this;
    }

    /// <summary>False once a pass failed to compile on this device (the failure is logged once).</summary>
    public bool isSupported
    {
        get
        {
            foreach (var p in _passes) foreach (var v in p.variants.Values) if (v is string) return false;
            return true;
        }
    }

    internal bool UsesKeyword(string k) => _keywordSet.Count == 0 || _keywordSet.Contains(k);

    /// <summary>True when the shader has an instanced variant (it lists <see cref="InstancingKeyword"/> in its keywords).</summary>
    public bool supportsInstancing => _keywordSet.Contains(InstancingKeyword);

    /// <summary>True when the shader has a fog variant (it lists <see cref="FogKeyword"/> in its keywords).</summary>
    public bool supportsFog => _keywordSet.Contains(FogKeyword);
    /// <summary>True when the shader has a shadow-receiving variant (it lists <see cref="ShadowKeyword"/>).</summary>
    public bool supportsShadows => _keywordSet.Contains(ShadowKeyword);

    public int FindPass(string passName)
    {
        for (int i = 0; i < _passes.Count; i++) if (_passes[i].name == passName) return i;
        return -1;
    }

    public override string ToString() => name;

    // ---------------- registry ----------------

    /// <summary>The shader registered under <paramref name="shaderName"/> (built-in or content), or null.</summary>
    public static Shader? Find(string shaderName)
    {
        if (shaderName is null) return null;
        if (Lookup(shaderName) is { } found) return found;
        // A misspelt name would otherwise surface frames later as a material that draws nothing. Once per
        // name: scripts may look a shader up every frame.
        bool first;
        lock (s_warned) first = s_warned.Add(shaderName);
        if (first)
        {
            string[] known;
            lock (s_registry) known = [.. s_registry.Keys.Order(StringComparer.Ordinal)];
            Log.Warning("Shader.Find: no shader named '" + shaderName + "'; it returns nil (known: " + string.Join(", ", known) + ")");
        }
        return null;
    }

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>True when a shader of this name is registered (built in or loaded); asks without the
    /// warning <see cref="Find"/> gives for an unknown name.</summary>
    public static bool IsRegistered(string shaderName) => shaderName is not null && Lookup(shaderName) is not null;

    private static Shader? Lookup(string shaderName)
    {
        EnsureBuiltins();
        lock (s_registry) return s_registry.TryGetValue(shaderName, out var s) ? s : null;
    }

    /// <summary>Registers a shader by its name, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        EnsureBuiltins();
        lock (s_registry) s_registry[shader.name] = shader;
    }

    /// <summary>Removes <paramref name="shader"/> from the registry if it is the one registered under its name.</summary>
    public static bool Unregister(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_registry)
            return s_registry.TryGetValue(shader.name, out var s) && ReferenceEquals(s, shader) && s_registry.Remove(shader.name);
    }

    /// <summary>Parses shader text and registers it. <paramref name="origin"/> names the file in error messages.</summary>
    public static Shader Load(string source, string origin = "<memory>")
    {
        var s = Parse(source, origin);
        Register(s);
        return s;
    }

    private static void EnsureBuiltins()
    {
        if (s_builtinsLoaded) return;
        lock (s_registry)
        {
            if (s_builtinsLoaded) return;
            s_builtinsLoaded = true;
            foreach (var (origin, text) in BuiltinShaders.All)
            {
                var s = Parse(text, origin);
                s_registry[s.name] = s;
            }
        }
    }

    // ---------------- parsing ----------------

    /// <summary>Parses shader text without registering it. Throws <see cref="FormatException"/> naming the origin and line.</summary>
    public static Shader Parse(string source, string origin = "<memory>")
    {
        ArgumentNullException.ThrowIfNull(source);
        string? shaderName = null;
        int queue = 2000;
        var keywords = new List<string>();
        var passes = new List<ShaderPass>();
        var common = new StringBuilder();
        var defaults = new List<(string name, string[] values, int line)>();
        ShaderPass? pass = null;
        StringBuilder? target = null;
        string section = "";
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            string line = raw.Trim();
            int lineNo = i + 1;
            if (!line.StartsWith('@'))
            {
                if (target is not null) target.Append(raw).Append('\n');
                else if (line.Length > 0 && !line.StartsWith("//"))
                    throw Error(origin, lineNo, "code outside of @common, @vertex or @fragment");
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string dir = parts[0].ToLowerInvariant();
            string Arg(int k) => parts.Length > k ? parts[k] : throw Error(origin, lineNo, dir + " needs an argument");
            switch (dir)
            {
                case "@shader": shaderName = line.Substring(parts[0].Length).Trim().Trim('"'); if (shaderName.Length == 0) throw Error(origin, lineNo, "empty shader name"); break;
                case "@queue": queue = ParseInt(Arg(1), origin, lineNo); break;
                case "@keywords": for (int k = 1; k < parts.Length; k++) keywords.Add(parts[k]); break;
                case "@default": defaults.Add((Arg(1), parts[2..], lineNo)); break;
                case "@common": target = common; section = "common"; pass = null; break;
                case "@pass":
                    pass = new ShaderPass(parts.Length > 1 ? line.Substring(parts[0].Length).Trim().Trim('"') : "Pass" + passes.Count);
                    passes.Add(pass); target = null; section = "pass";
                    break;
                case "@vertex":
                    if (pass is null) throw Error(origin, lineNo, "@vertex outside of a @pass");
                    target = pass.vertexBuilder; section = "vertex"; break;
                case "@fragment":
                    if (pass is null) throw Error(origin, lineNo, "@fragment outside of a @pass");
                    target = pass.fragmentBuilder; section = "fragment"; break;
                case "@blend":
                case "@depth":
                case "@cull":
                case "@stencil":
                case "@colormask":
                    if (pass is null) throw Error(origin, lineNo, dir + " outside of a @pass");
                    ParseState(ref pass.state, dir, parts, origin, lineNo);
                    break;
                default: throw Error(origin, lineNo, "unknown directive " + parts[0]);
            }
            _ = section;
        }
        if (shaderName is null) throw Error(origin, 1, "missing @shader name");
        if (passes.Count == 0) throw Error(origin, 1, "shader '" + shaderName + "' has no @pass");
        foreach (var p in passes)
        {
            p.vertexSource = p.vertexBuilder.ToString();
            p.fragmentSource = p.fragmentBuilder.ToString();
            if (p.vertexSource.Trim().Length == 0 || p.fragmentSource.Trim().Length == 0)
                throw Error(origin, 1, "pass '" + p.name + "' of '" + shaderName + "' needs both @vertex and @fragment code");
        }
        var shader = new Shader(shaderName, queue, passes, keywords, common.ToString()) { source = source };
        foreach (var (n, values, ln) in defaults)
        {
            int id = ShaderProperty.ToId(n);
            if (values.Length == 1 && values[0] == "white") shader.defaultWhite.Add(id);
            else if (values.Length == 1 && values[0] == "black") shader.defaultBlack.Add(id);
            else if (values.Length == 1) shader.defaults.SetFloat(id, ParseFloat(values[0], origin, ln));
            else if (values.Length == 4)
                shader.defaults.SetVector(id, new Vector4(ParseFloat(values[0], origin, ln), ParseFloat(values[1], origin, ln), ParseFloat(values[2], origin, ln), ParseFloat(values[3], origin, ln)));
            else throw Error(origin, ln, "@default " + n + " needs 1 or 4 numbers, or white/black");
        }
        return shader;
    }

    private static void ParseState(ref PassState st, string dir, string[] parts, string origin, int line)
    {
        switch (dir)
        {
            case "@blend":
                if (parts.Length == 2 && parts[1].Equals("off", StringComparison.OrdinalIgnoreCase)) { st.blend = false; return; }
                if (parts.Length != 3) throw Error(origin, line, "@blend needs 'off' or two factors");
                st.blend = true; st.srcBlend = ParseEnum<BlendFactor>(parts[1], origin, line); st.dstBlend = ParseEnum<BlendFactor>(parts[2], origin, line);
                return;
            case "@cull":
                st.cull = ParseEnum<CullMode>(parts.Length > 1 ? parts[1] : "", origin, line); return;
            case "@colormask":
                st.colorWrite = !(parts.Length > 1 && parts[1].Equals("off", StringComparison.OrdinalIgnoreCase)); return;
            case "@depth":
                for (int k = 1; k < parts.Length; k++)
                {
                    var (key, val) = KeyValue(parts[k], origin, line);
                    if (key == "test") st.depthTest = val.Equals("off", StringComparison.OrdinalIgnoreCase) ? CompareFunction.Disabled : ParseEnum<CompareFunction>(val, origin, line);
                    else if (key == "write") st.depthWrite = ParseOnOff(val, origin, line);
                    else throw Error(origin, line, "unknown @depth setting " + key);
                }
                return;
            case "@stencil":
                st.stencil = true;
                for (int k = 1; k < parts.Length; k++)
                {
                    var (key, val) = KeyValue(parts[k], origin, line);
                    switch (key)
                    {
                        case "ref": st.stencilRef = ParseInt(val, origin, line); break;
                        case "compare": st.stencilCompare = ParseEnum<CompareFunction>(val, origin, line); break;
                        case "pass":
                            if (val.Length > 2 && val[0] == '[' && val[^1] == ']') st.stencilPassProperty = ShaderProperty.ToId(val[1..^1]);
                            else st.stencilPass = ParseEnum<StencilOp>(val, origin, line);
                            break;
                        case "fail": st.stencilFail = ParseEnum<StencilOp>(val, origin, line); break;
                        case "depthfail": st.stencilDepthFail = ParseEnum<StencilOp>(val, origin, line); break;
                        case "read": st.stencilReadMask = ParseInt(val, origin, line); break;
                        case "write": st.stencilWriteMask = ParseInt(val, origin, line); break;
                        default: throw Error(origin, line, "unknown @stencil setting " + key);
                    }
                }
                return;
        }
    }

    private static (string, string) KeyValue(string s, string origin, int line)
    {
        int eq = s.IndexOf('=');
        if (eq <= 0) throw Error(origin, line, "expected key=value, got '" + s + "'");
        return (s[..eq].ToLowerInvariant(), s[(eq + 1)..]);
    }

    private static bool ParseOnOff(string s, string origin, int line) => s.ToLowerInvariant() switch
    {
        "on" or "true" => true,
        "off" or "false" => false,
        _ => throw Error(origin, line, "expected on/off, got '" + s + "'"),
    };

    private static T ParseEnum<T>(string s, string origin, int line) where T : struct, Enum =>
        Enum.TryParse<T>(s, true, out var v) && !int.TryParse(s, out _) ? v : throw Error(origin, line, "'" + s + "' is not a " + typeof(T).Name);

    private static int ParseInt(string s, string origin, int line) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Error(origin, line, "'" + s + "' is not an integer");

    private static float ParseFloat(string s, string origin, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw Error(origin, line, "'" + s + "' is not a number");

    private static FormatException Error(string origin, int line, string what) => new("Shader " + origin + ":" + line + ": " + what);
}
