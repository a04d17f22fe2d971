namespace EngineApi;

/// <summary>
/// The sun's shadow map: "Hidden/ShadowDepth" writes each caster's depth from the light, packed into the 24 colour
/// bits of an ordinary RGBA8 target (the GL device's targets keep depth in a render buffer nobody can sample), and
/// the receivers' part, <see cref="ReceiverFunctions"/>, unpacks it in the shadow variant of a shader (keyword
/// SCENE_SHADOWS) and filters nine taps.
/// </summary>
public static class ShadowShaders
{
    public const string DepthName = "Hidden/ShadowDepth";

    public const string Depth = """
        @shader Hidden/ShadowDepth
        @queue 2000
        @common
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        @pass Depth
        @depth test=LessEqual write=on
        @cull back
        @vertex
        """ + "\n" + DepthStages + "\n" + """
        @pass DepthTwoSided
        @depth test=LessEqual write=on
        @cull off
        @vertex
        """ + "\n" + DepthStages;

    // front faces only for a caster of one side (pass 0): half the fragments of a closed mesh on a software
    // rasterizer; both for a renderer that asks for two-sided shadows (pass 1)
    private const string DepthStages = """
        in vec3 a_position;
        void main() { gl_Position = u_viewProj * (u_model * vec4(a_position, 1.0)); }
        @fragment
        out vec4 fragColor;
        void main()
        {
            // 24 bits, each step exact in a float: v < 2^24 and the divisions are by powers of two
            float v = floor(clamp(gl_FragCoord.z, 0.0, 1.0) * 16777215.0 + 0.5);
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            float b = v - r * 65536.0 - g * 256.0;
            fragColor = vec4(r, g, b, 255.0) / 255.0;
        }

        """;

    /// <summary>GLSL for a receiving shader's fragment stage: <c>float sunShadow(vec3 world, float ndotl)</c>, 1 lit, 0 in shadow.</summary>
    public const string ReceiverFunctions = """
        #ifdef SCENE_SHADOWS
        uniform sampler2D _ShadowMapTex;
        uniform mat4 _ShadowMatrix;   // world to (map u, map v, depth) in 0..1
        uniform vec4 _ShadowParams;   // strength, depth bias, 1 / map size, -
        float shadowDepthAt(vec2 uv)
        {
            vec3 c = floor(texture(_ShadowMapTex, uv).rgb * 255.0 + 0.5);
            return dot(c, vec3(65536.0, 256.0, 1.0)) / 16777215.0;
        }
        float sunShadow(vec3 world, float ndotl)
        {
            vec3 s = (_ShadowMatrix * vec4(world, 1.0)).xyz;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            // steeper light, larger texel footprint in depth: the bias grows as ndotl falls
            float bias = _ShadowParams.y * (1.0 + 3.0 * (1.0 - clamp(ndotl, 0.0, 1.0)));
            float t = _ShadowParams.z, lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += s.z - bias <= shadowDepthAt(s.xy + vec2(float(x), float(y)) * t) ? 1.0 : 0.0;
            return 1.0 - _ShadowParams.x * (1.0 - lit / 9.0);
        }
        #endif
        """;

    internal static IEnumerable<(string origin, string text)> All => new[] { ("builtin:ShadowDepth", Depth) };
}
