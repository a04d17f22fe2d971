namespace EngineApi;

/// <summary>
/// The shaders of the engine's standard full-screen effects, registered with the built-ins.
/// "Hidden/Orrery/ColorCurves" maps each channel of "_MainTex" through a 256×1 ramp ("_RgbTex": red, green and
/// blue curves in its channels), then mixes with the grey of the result by "_Saturation".
/// "Hidden/Orrery/BloomGlare": pass 0 keeps what lies above "_Threshold" (per channel) at a quarter size,
/// pass 1 a five-tap blur spread by "_Offsets".xy (× 0.4 texels), pass 2 a long streak along "_Offsets".xy for the
/// lens flare, pass 3 adds "_Bloom" × "_Intensity".x and "_Flare" × "_Intensity".y tinted by "_TintColor" over
/// the source.
/// </summary>
public static class ImageEffectShaders
{
    public const string ColorCurvesName = "Hidden/Orrery/ColorCurves";
    public const string BloomGlareName = "Hidden/Orrery/BloomGlare";

    public const string ColorCurves = $$"""
        @shader {{ColorCurvesName}}
        @default _Saturation 1
        @common
        uniform sampler2D _MainTex;
        uniform sampler2D _RgbTex;
        uniform float _Saturation;
        @pass Curves
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec3 k = clamp(c.rgb, 0.0, 1.0) * (255.0 / 256.0) + 0.5 / 256.0;
            vec3 m = vec3(texture(_RgbTex, vec2(k.r, 0.5)).r, texture(_RgbTex, vec2(k.g, 0.5)).g, texture(_RgbTex, vec2(k.b, 0.5)).b);
            float grey = dot(m, vec3(0.22, 0.707, 0.071));
            fragColor = vec4(mix(vec3(grey), m, _Saturation), c.a);
        }
        """;

    public const string BloomGlare = $$"""
        @shader {{BloomGlareName}}
        @default _Threshold 1 1 1 1
        @default _Offsets 1 0 0 0
        @default _Intensity 1 0 0 0
        @default _TintColor 1 1 1 1
        @default _Bloom black
        @default _Flare black
        @common
        uniform sampler2D _MainTex;
        uniform sampler2D _Bloom;
        uniform sampler2D _Flare;
        uniform vec4 u_sourceTexel;
        uniform vec4 _Threshold;
        uniform vec4 _Offsets;
        uniform vec4 _Intensity;
        uniform vec4 _TintColor;
        @pass Threshold
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec2 t = u_sourceTexel.xy;
            vec4 c = (texture(_MainTex, v_uv + t * vec2(-1.0, -1.0)) + texture(_MainTex, v_uv + t * vec2(1.0, -1.0))
                    + texture(_MainTex, v_uv + t * vec2(-1.0, 1.0)) + texture(_MainTex, v_uv + t * vec2(1.0, 1.0))) * 0.25;
            fragColor = vec4(max(c.rgb - _Threshold.rgb, vec3(0.0)), 1.0);
        }
        @pass Blur
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec2 d = _Offsets.xy * u_sourceTexel.xy * 0.4;
            vec4 s = texture(_MainTex, v_uv) * 0.2270270;
            s += (texture(_MainTex, v_uv + d * 1.3846154) + texture(_MainTex, v_uv - d * 1.3846154)) * 0.3162162;
            s += (texture(_MainTex, v_uv + d * 3.2307692) + texture(_MainTex, v_uv - d * 3.2307692)) * 0.0702703;
            fragColor = s;
        }
        @pass Streak
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec2 d = _Offsets.xy * u_sourceTexel.xy;
            vec4 s = vec4(0.0);
            for (int i = -6; i <= 6; i++) s += texture(_MainTex, v_uv + d * float(i)) * (1.0 - abs(float(i)) / 7.0);
            fragColor = s / 7.0;
        }
        @pass Composite
        {{BuiltinShaders.FullScreenPass}}
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec3 add = texture(_Bloom, v_uv).rgb * _Intensity.x + texture(_Flare, v_uv).rgb * _TintColor.rgb * _Intensity.y;
            fragColor = vec4(c.rgb + add, c.a);
        }
        """;

    internal static IEnumerable<(string origin, string text)> All => new[]
    {
        ("builtin:ColorCurves", ColorCurves), ("builtin:BloomGlare", BloomGlare),
    };
}
