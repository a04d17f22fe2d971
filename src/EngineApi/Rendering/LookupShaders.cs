namespace EngineApi;

/// <summary>
/// The colour lookup shaders, registered with the built-ins. Both grade "_MainTex" through a table of N³
/// colours: the 3D one samples an N×N×N texture ("_ClutTex", red along x, green along y, blue along z) at
/// colour × "_Scale" + "_Offset"; the 2D one samples the N²×N strip the table is authored as (N slices side by
/// side, blue picks the slice, green runs from the strip's top row down), blending the two slices around the
/// colour's blue. Pass 0 looks up the stored colour as is; pass 1 is for linear rendering and looks up its
/// gamma-encoded value.
/// </summary>
public static class LookupShaders
{
    public const string Lut3DName = "Hidden/ColorCorrection3DLut";
    public const string Lut2DName = "Hidden/ColorCorrection2DLut";

    private const string Vertex = """
        @vertex
        in vec3 a_position; in vec2 a_uv;
        out vec2 v_uv;
        void main() { v_uv = a_uv; gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        """;

    // The effect maps each pixel of the camera's picture to the same pixel of a target of the same size, so the
    // source is read texel by texel: at 1:1 a filtered read returns the same texel and only costs more (measured
    // on llvmpipe at 1280x720: the filtered read is a third of the 3D path's extra cost over a plain copy, the
    // table's filtering the rest; sampling the table unfiltered would cost nothing, but bands).
    private const string Source = """
        vec4 source()
        {
            ivec2 size = textureSize(_MainTex, 0);
            return texelFetch(_MainTex, min(ivec2(v_uv * vec2(size)), size - 1), 0);
        }
        """;

    private static string Passes(string lookup) => $$"""
        @pass Gamma
        @depth test=off write=off
        @cull off
        {{Vertex}}
        @fragment
        in vec2 v_uv;
        out vec4 fragColor;
        {{Source}}
        void main() { vec4 c = source(); fragColor = vec4({{lookup}}(clamp(c.rgb, 0.0, 1.0)), c.a); }
        @pass Linear
        @depth test=off write=off
        @cull off
        {{Vertex}}
        @fragment
        in vec2 v_uv;
        out vec4 fragColor;
        {{Source}}
        void main()
        {
            vec4 c = source();
            vec3 g = pow(clamp(c.rgb, 0.0, 1.0), vec3(1.0 / 2.2));
            fragColor = vec4(pow({{lookup}}(g), vec3(2.2)), c.a);
        }
        """;

    public static readonly string Lut3D = """
        @shader Hidden/ColorCorrection3DLut
        @default _Scale 1
        @default _Offset 0
        @common
        uniform sampler2D _MainTex;
        uniform sampler3D _ClutTex;
        uniform float _Scale;
        uniform float _Offset;
        vec3 lookup(vec3 c) { return texture(_ClutTex, c * _Scale + _Offset).rgb; }
        """ + "\n" + Passes("lookup");

    public static readonly string Lut2D = """
        @shader Hidden/ColorCorrection2DLut
        @default _LutSizeMinusOne 15
        @default _InvLutSize 0.0625
        @default _LongScaleOffset 0.9375 0.9375 0.001953125 0.03125
        @common
        uniform sampler2D _MainTex;
        uniform sampler2D _ClutTex;
        uniform float _LutSizeMinusOne;
        uniform float _InvLutSize;
        uniform vec4 _LongScaleOffset; // (N-1)/N, (N-1)/N, 1/(2N²), 0.5/N
        vec3 slice(float s, vec3 c)
        {
            vec2 uv = vec2(s * _InvLutSize + c.r * _LongScaleOffset.x * _InvLutSize + _LongScaleOffset.z,
                           1.0 - (c.g * _LongScaleOffset.y + _LongScaleOffset.w));
            return texture(_ClutTex, uv).rgb;
        }
        vec3 lookup(vec3 c)
        {
            float b = c.b * _LutSizeMinusOne;
            float b0 = floor(b);
            float b1 = min(b0 + 1.0, _LutSizeMinusOne);
            return mix(slice(b0, c), slice(b1, c), b - b0);
        }
        """ + "\n" + Passes("lookup");

    internal static IEnumerable<(string origin, string text)> All => new[] { ("builtin:Lut3D", Lut3D), ("builtin:Lut2D", Lut2D) };
}
