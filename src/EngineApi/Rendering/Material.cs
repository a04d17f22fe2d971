using System.Numerics;

namespace EngineApi;

/// <summary>
/// A shader plus named values and keywords. Enabled keywords become <c>#define</c>s; each distinct keyword
/// set compiles its own program variant, lazily, and is cached by the pass.
/// </summary>
public sealed class Material : Object
{
    private Shader? _shader;
    internal readonly ParameterSet values = new();
    // a hash set: a sorted set allocates a node on every add, and day/night controllers switch keywords on and off
    // at run time; the key and the array below are sorted where they are made
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly string?[] _variantKeys = new string?[8]; // by (instanced ? 1 : 0) | (fog ? 2 : 0) | (shadows ? 4 : 0)
    private int _renderQueue = -1;
    internal int instanceVersion; // bumps on any change (values, keywords, shader)
    internal bool warnedNoShader;

    public Material(Shader shader) : this(shader, null) { }

    public Material(Shader? shader, string? name)
    {
        _shader = shader;
        this.name = name ?? shader?.name ?? "Material";
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        values.CopyFrom(source.values);
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
    }

    /// <summary>The shader; a material whose shader was not found has none and draws nothing.</summary>
    public Shader? shader
    {
        get => _shader;
        set { _shader = value; Array.Clear(_variantKeys); instanceVersion++; }
    }

    public int passCount => _shader?.passCount ?? 0;

    /// <summary>Render queue: the material's own value, or the shader's when not set (-1).</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader?.renderQueue ?? 2000;
        set => _renderQueue = value;
    }

    internal int version => values.version + instanceVersion;

    // ----- values -----
    public void SetFloat(string name, float v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public void SetFloat(int id, float v) => values.SetFloat(id, v);
    public void SetInt(string name, int v) => values.SetFloat(ShaderProperty.ToId(name), v);
    public void SetVector(string name, Vector4 v) => values.SetVector(ShaderProperty.ToId(name), v);
    public void SetVector(int id, Vector4 v) => values.SetVector(id, v);
    public void SetColor(string name, Color c) => values.SetVector(ShaderProperty.ToId(name), c);
    public void SetColor(int id, Color c) => values.SetVector(id, c);
    public void SetMatrix(string name, Matrix4x4 m) => values.SetMatrix(ShaderProperty.ToId(name), m);
    public void SetTexture(string name, Texture? t) => values.SetTexture(ShaderProperty.ToId(name), t);
    public void SetTexture(int id, Texture? t) => values.SetTexture(id, t);

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id)
    {
        if (values.TryGetFloat(id, out var v)) return v;
        return _shader is not null && _shader.defaults.TryGetFloat(id, out v) ? v : 0f;
    }
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id)
    {
        if (values.TryGetVector(id, out var v)) return v;
        return _shader is not null && _shader.defaults.TryGetVector(id, out v) ? v : default;
    }
    public Color GetColor(string name) => GetVector(name);
    public Matrix4x4 GetMatrix(string name) => values.TryGetMatrix(ShaderProperty.ToId(name), out var m) ? m : default;
    public Texture? GetTexture(string name) => values.TryGetTexture(ShaderProperty.ToId(name), out var t) ? t : null;

    public bool HasProperty(string name)
    {
        int id = ShaderProperty.ToId(name);
        return values.Has(id) || (_shader is not null && (_shader.defaults.Has(id) || _shader.defaultWhite.Contains(id) || _shader.defaultBlack.Contains(id)));
    }

    public Color color { get => GetVector(ShaderProperty.Color); set => SetColor(ShaderProperty.Color, value); }
    public Texture? mainTexture { get => values.TryGetTexture(ShaderProperty.MainTex, out var t) ? t : null; set => SetTexture(ShaderProperty.MainTex, value); }

    private Vector4 MainST => values.TryGetVector(ShaderProperty.MainTexST, out var st) ? st : new Vector4(1, 1, 0, 0);
    /// <summary>Scale of the main texture's coordinates (the xy of "_MainTex_ST").</summary>
    public Vector2 mainTextureScale
    {
        get { var st = MainST; return new Vector2(st.X, st.Y); }
        set { var st = MainST; SetVector(ShaderProperty.MainTexST, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }
    /// <summary>Offset of the main texture's coordinates (the zw of "_MainTex_ST").</summary>
    public Vector2 mainTextureOffset
    {
        get { var st = MainST; return new Vector2(st.Z, st.W); }
        set { var st = MainST; SetVector(ShaderProperty.MainTexST, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    // ----- keywords -----
    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Add(keyword)) { Array.Clear(_variantKeys); instanceVersion++; }
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword is not null && _keywords.Remove(keyword)) { Array.Clear(_variantKeys); instanceVersion++; }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string[] shaderKeywords
    {
        get { var a = _keywords.ToArray(); Array.Sort(a, StringComparer.Ordinal); return a; }
        set { _keywords.Clear(); foreach (var k in value) if (!string.IsNullOrEmpty(k)) _keywords.Add(k); Array.Clear(_variantKeys); instanceVersion++; }
    }

    /// <summary>The enabled keywords the shader reacts to, sorted, joined by spaces: the variant key. The instancing
    /// and fog keywords are left out: they belong to the renderer (a single draw compiled with instancing would read
    /// model matrices no buffer holds).</summary>
    internal string keywordKey => VariantKey(instanced: false, fog: false);

    /// <summary>The variant key of an instanced draw: <see cref="keywordKey"/> with the instancing keyword, in order.</summary>
    internal string instancedKeywordKey => VariantKey(instanced: true, fog: false);

    /// <summary>The variant key of a draw: <see cref="keywordKey"/> plus the instancing keyword when
    /// <paramref name="instanced"/>, and the fog keyword when <paramref name="fog"/> and the shader lists it.</summary>
    internal string VariantKey(bool instanced, bool fog, bool shadows = false)
    {
        fog &= _shader is not null && _shader.supportsFog;
        shadows &= _shader is not null && _shader.supportsShadows;
        int i = (instanced ? 1 : 0) | (fog ? 2 : 0) | (shadows ? 4 : 0);
        return _variantKeys[i] ??= Key(instanced, fog, shadows);
    }

    /// <summary>The variant key for a draw now: with the fog keyword while the scene has fog, and the shadow keyword
    /// while the sun casts shadows and the drawn renderer receives them.</summary>
    internal string DrawKey(bool instanced, bool receiveShadows = false) =>
        VariantKey(instanced, SceneLighting.fog, receiveShadows && DirectionalShadows.active);

    private string Key(bool instanced, bool fog, bool shadows)
    {
        var list = new List<string>();
        foreach (var k in _keywords)
            if (k != Shader.InstancingKeyword && k != Shader.FogKeyword && k != Shader.ShadowKeyword && (_shader is null || _shader.UsesKeyword(k))) list.Add(k);
        if (instanced) list.Add(Shader.InstancingKeyword);
        if (fog) list.Add(Shader.FogKeyword);
        if (shadows) list.Add(Shader.ShadowKeyword);
        list.Sort(StringComparer.Ordinal);
        return string.Join(' ', list);
    }

    public void CopyPropertiesFrom(Material other) { values.CopyFrom(other.values); }
}
