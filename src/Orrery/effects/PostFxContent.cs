/*
 * Keeps the sources of five shaders as constant text and makes two small textures in code.
 * Register runs when the module loads and again through EnsureRegistered; it parses the name out
 * of each source and loads just those whose name is not registered yet. Load works apart from
 * that: it maps a resource name to a builder, which makes the texture on the first request and
 * hands out the same one until it is destroyed.
 */
using EngineApi;

/// <summary>
/// The camera effects' shaders and textures: registered with the engine's shaders when the framework's assembly
/// loads, so scene content naming them ("Shaders/LightmapUberShader-Glow" on a material) finds them before any
/// effect exists. <see cref="Load"/> gives the built-in textures "Texture/scan_line" (a dark row under three
/// light ones, repeated per scan line) and "Texture/lomo_mask" (a round vignette).
/// </summary>
public static class PostFxContent
{
    public const string FastBloomName = "Hidden/QxFastBloom";
    public const string BloomClearName = "Custom/BloomClearShader";
    public const string GhostName = "Hidden/QxGhostCamera";
    public const string RadialBlurName = "Component/Image Effects/Blur/RadialBlur/Shader/RadialBlur";
    /// <summary>
    /// QxBloomSelectiveStencil picks out glow materials by comparing their shader's name with this
    /// one, so a surface on a differently named shader is left out of its stencil switching.
    /// </summary>
    public const string GlowName = "Shaders/LightmapUberShader-Glow";
    /// <summary>The stencil value the glow materials write and the clear pass keeps.</summary>
    public const int GlowStencil = 1;

    /// <summary>
    /// Caches for the two builders below, empty until the first request and replaced when the held
    /// texture turns out to be destroyed. Callers share the instance, so a change to its pixels or
    /// filter shows wherever it is used.
    /// </summary>
    private static Texture2D? s_scanLine, s_lomo;

#pragma warning disable CA2255 // content must be registered before the first scene or bundle names it
    /// <summary>
    /// The runtime calls this once, before other code in the module first runs; for that it must
    /// stay static, parameterless, void and accessible within the module.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        // The text is parsed here for its name alone, and the check on it makes a repeated call
        // load nothing. The sources are constants, so they are ready however early this runs; that
        // needs whatever is inserted into them, BuiltinShaders.FullScreenPass included, to be
        // constant too.
        foreach (var (origin, text) in new[] { ("effects:QxFastBloom", FastBloom), ("effects:BloomClear", BloomClear), ("effects:QxGhostCamera", Ghost),
            ("effects:RadialBlur", RadialBlur), ("effects:Glow", Glow) })
            if (!Shader.IsRegistered(Shader.Parse(text, origin).name)) Shader.Load(text, origin);
    }
#pragma warning restore CA2255

    /// <summary>Registers the shaders if they are not yet (their names are constants: naming one does not load this assembly).</summary>
    public static void EnsureRegistered() => Register();

    /// <summary>A built-in resource by name, or null when there is none of that name.</summary>
    public static EngineApi.Object? Load(string name) => name switch
    {
        "Texture/scan_line" => ScanLine(),
        "Texture/lomo_mask" => LomoMask(),
        _ => null,
    };

    private static Texture2D ScanLine()
    {
        // A null cache and a destroyed texture both fail this pattern, so either leads to a fresh
        // build.
        if (s_scanLine is { isDestroyed: false }) return s_scanLine;
        // Repeat is needed because the ghost shader multiplies the coordinates by
        // _ScanLine_UVScale, by default 1 across and 70 down, which runs far past 1. Point keeps
        // the dark row from bleeding into the light ones.
        var t = new Texture2D(4, 4) { name = "scan_line", filterMode = TextureFilter.Point, wrapMode = TextureWrap.Repeat };
        var px = new Color32[16];
        // Pixels lie row by row, at y * 4 + x, so indexes 0 to 3 are the dark row. The ghost
        // shader multiplies the picture by the texel: 110 / 255 dims it to about 0.43, 255 leaves
        // it as it is. At 70 repeats the 4 rows make 280 bands down the screen, 70 of them dark.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) px[y * 4 + x] = y == 0 ? new Color32(110, 110, 110, 255) : new Color32(255, 255, 255, 255);
        t.SetPixels32(px);
        t.Apply();
        return s_scanLine = t;
    }

    private static Texture2D LomoMask()
    {
        if (s_lomo is { isDestroyed: false }) return s_lomo;
        const int n = 64;
        // The ghost shader divides its mask scale by the larger component, so with positive scales
        // the coordinates stay within 0 to 1. Clamp matters at the border, where bilinear
        // filtering would otherwise blend in the opposite edge.
        var t = new Texture2D(n, n) { name = "lomo_mask", filterMode = TextureFilter.Bilinear, wrapMode = TextureWrap.Clamp };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Half a texel is added to measure from texel centres, which makes the mask
                // symmetric: dx runs from about -0.492 at x = 0 to 0.492 at x = 63.
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                // 0.7071 is the distance from the middle of a unit square to its corner, so r
                // grows from near 0 in the middle to just under 1 at the corner texels.
                float r = MathF.Sqrt(dx * dx + dy * dy) / 0.7071f;
                // Brightness is full up to r = 0.45 and then drops by as much as r exceeds that.
                // At the middle of an edge r is about 0.696, giving 0.754 and a byte of 192; in a
                // corner r is about 0.984, giving 0.466 and 118, as the cast cuts off the
                // fraction.
                byte v = (byte)(255 * Math.Clamp(1f - 0.55f * MathF.Max(0, r - 0.45f) / 0.55f, 0.45f, 1f));
                px[y * n + x] = new Color32(v, v, v, 255);
            }
        t.SetPixels32(px);
        t.Apply();
        return s_lomo = t;
    }

    // "_Parameter": blur spread in texels, unused, threshold, intensity
    private const string FastBloom = $$"""
        @shader {{FastBloomName}}
        @default _Parameter 1 0 0.25 0.75
        @default _Bloom black
        @common
        uniform sampler2D _MainTex;
        uniform sampler2D _Bloom;
        uniform vec4 u_sourceTexel;
        uniform vec4 _Parameter;
        vec4 blur7(vec2 uv, vec2 dir)
        {
            vec2 d = dir * u_sourceTexel.xy * _Parameter.x;
            vec4 s = texture(_MainTex, uv) * 0.324;
            s += (texture(_MainTex, uv + d) + texture(_MainTex, uv - d)) * 0.232;
            s += (texture(_MainTex, uv + d * 2.0) + texture(_MainTex, uv - d * 2.0)) * 0.0855;
            s += (texture(_MainTex, uv + d * 3.0) + texture(_MainTex, uv - d * 3.0)) * 0.0205;
            return s;
        }
        vec4 blur5(vec2 uv, vec2 dir)
        {
            vec2 d = dir * u_sourceTexel.xy * _Parameter.x;
            return texture(_MainTex, uv) * 0.4 + (texture(_MainTex, uv + d * 1.5) + texture(_MainTex, uv - d * 1.5)) * 0.3;
        }
        @pass Composite
        {{BuiltinShaders.FullScreenPass}}
        // opaque: the receiver clears to transparent black, and the picture on the screen (and in its shots) is whole
        void main() { vec4 c = texture(_MainTex, v_uv); fragColor = vec4(c.rgb + texture(_Bloom, v_uv).rgb * _Parameter.w, 1.0); }
        @pass Downsample
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec2 t = u_sourceTexel.xy;
            vec4 c = (texture(_MainTex, v_uv + t * vec2(-0.5, -0.5)) + texture(_MainTex, v_uv + t * vec2(0.5, -0.5))
                    + texture(_MainTex, v_uv + t * vec2(-0.5, 0.5)) + texture(_MainTex, v_uv + t * vec2(0.5, 0.5))) * 0.25;
            fragColor = vec4(max(c.rgb - vec3(_Parameter.z), vec3(0.0)), 1.0);
        }
        @pass BlurVertical
        {{BuiltinShaders.FullScreenPass}}
        void main() { fragColor = blur7(v_uv, vec2(0.0, 1.0)); }
        @pass BlurHorizontal
        {{BuiltinShaders.FullScreenPass}}
        void main() { fragColor = blur7(v_uv, vec2(1.0, 0.0)); }
        @pass BlurVerticalSgx
        {{BuiltinShaders.FullScreenPass}}
        void main() { fragColor = blur5(v_uv, vec2(0.0, 1.0)); }
        @pass BlurHorizontalSgx
        {{BuiltinShaders.FullScreenPass}}
        void main() { fragColor = blur5(v_uv, vec2(1.0, 0.0)); }
        """;

    // Where the glow materials did not write the stencil, the scene is cleared away: what stays feeds the bloom.
    private const string BloomClear = $$"""
        @shader {{BloomClearName}}
        @common
        uniform sampler2D _MainTex;
        @pass Clear
        @stencil ref=1 compare=NotEqual pass=Keep fail=Keep depthfail=Keep read=255 write=0
        {{BuiltinShaders.FullScreenPass}}
        void main() { fragColor = vec4(0.0); }
        """;

    // "_ScanLine_UVScale": scan-line texture repeats across, scan lines down, then the mask's aspect (x, y)
    private const string Ghost = $$"""
        @shader {{GhostName}}
        @default _ScanLine_UVScale 1 70 1 1
        @common
        uniform sampler2D _MainTex;
        uniform sampler2D _ScanLineTex;
        uniform sampler2D _LomoTex;
        uniform vec4 _ScanLine_UVScale;
        @pass Composite
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec3 scan = texture(_ScanLineTex, v_uv * _ScanLine_UVScale.xy).rgb;
            vec2 m = (v_uv - 0.5) * _ScanLine_UVScale.zw / max(_ScanLine_UVScale.z, _ScanLine_UVScale.w) + 0.5;
            vec3 lomo = texture(_LomoTex, m).rgb;
            fragColor = vec4(c.rgb * scan * lomo, c.a);
        }
        """;

    /// <summary>
    /// Pass 0 averages the pixel with ten samples on the line towards the screen's middle, on both
    /// sides of the pixel, so the divisor 11 must follow the sample count. Offsets shrink to
    /// nothing at the middle, which stays sharp; at the default distance the farthest sample lies
    /// 0.4 * 0.17 * 3 = 0.204 of the way there. Pass 1 expects the sharp picture in _MainTex and
    /// the blurred one in _BlurTex, and by default shows only the blurred one from a distance of 1
    /// / 2.09, about 0.48, outwards.
    /// </summary>
    private const string RadialBlur = $$"""
        @shader {{RadialBlurName}}
        @default _SampleDist 0.17
        @default _SampleStrength 2.09
        @default _BlurTex black
        @common
        uniform sampler2D _MainTex;
        uniform sampler2D _BlurTex;
        uniform float _SampleDist;
        uniform float _SampleStrength;
        @pass Blur
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            const float k[10] = float[](-0.4, -0.3, -0.2, -0.12, -0.05, 0.05, 0.12, 0.2, 0.3, 0.4);
            vec2 dir = 0.5 - v_uv;
            vec4 c = texture(_MainTex, v_uv);
            vec4 s = c;
            for (int i = 0; i < 10; i++) s += texture(_MainTex, v_uv + dir * k[i] * _SampleDist * 3.0);
            fragColor = s / 11.0;
        }
        @pass Composite
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            float t = clamp(length(0.5 - v_uv) * _SampleStrength, 0.0, 1.0);
            fragColor = mix(texture(_MainTex, v_uv), texture(_BlurTex, v_uv), t);
        }
        """;

    // Unlit glow surface: its colour, and the stencil written as the material's "_SPassOp" says (2 replace, 0 keep).
    private const string Glow = $$"""
        @shader {{GlowName}}
        @default _Color 1 1 1 1
        @default _MainTex_ST 1 1 0 0
        @default _SPassOp 0
        @common
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        @pass Glow
        @stencil ref=1 compare=Always pass=[_SPassOp] fail=Keep depthfail=Keep read=255 write=255
        @vertex
        in vec3 a_position; in vec2 a_uv;
        out vec2 v_uv;
        void main() { v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw; gl_Position = u_viewProj * (u_model * vec4(a_position, 1.0)); }
        @fragment
        in vec2 v_uv;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * _Color; }
        """;
}
