namespace EngineApi;

/// <summary>
/// The scaling-aware particle shaders, registered with the built-ins: additive and alpha-blended, unlit,
/// "_MainTex" × "_TintColor" × the vertex colour. They follow an effect root's rotation-scale
/// ("_RootRSMat", translation zero) on the texture: billboards always face the camera, so what shows that an
/// effect is rotated or mirrored is its texture turning with the root in the root's xy plane, the way its
/// children turn, and flipping when the root mirrors (an odd number of negative scale axes), whatever its
/// rotation; lengths are dropped (sizes are rescaled on the systems themselves). "_MainTex_ST" then scales and
/// offsets the texture (a negative x flips it). A block without "_RootRSMat" (its last element 0) leaves the
/// texture as it is. "_RootPos" is the root's world position (w = 1).
/// </summary>
public static class ParticleShaders
{
    public const string AdditiveName = "Orrery/Particles/ScalableAdditive";
    public const string AlphaBlendedName = "Orrery/Particles/ScalableAlphaBlended";

    private static string Shader(string name, string blend) => $$"""
        @shader {{name}}
        @queue 3000
        @default _TintColor 1 1 1 1
        @default _MainTex_ST 1 1 0 0
        @default _RootPos 0 0 0 1
        @common
        uniform mat4 u_mvp;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _TintColor;
        uniform mat4 _RootRSMat;
        uniform vec4 _RootPos;
        @pass Main
        @blend {{blend}}
        @depth test=LessEqual write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec4 a_color;
        out vec2 v_uv; out vec4 v_color;
        // The root's x and y axes, lengths dropped, on its xy plane give the turn (the angle fitting both best, so
        // one axis tipped towards the camera still leaves the other); the sign of the whole rotation-scale gives the
        // flip, so a mirrored root flips the texture however it is turned. The texture is sampled through the inverse
        // of that turn and flip: sampled through the map itself it turned against the children, and a mirrored
        // quarter turn then showed what the plain one did for any texture symmetric top to bottom.
        vec2 rootFacing(vec2 uv)
        {
            if (_RootRSMat[3][3] < 0.5) return uv;
            vec3 x = _RootRSMat[0].xyz, y = _RootRSMat[1].xyz;
            float lx = length(x), ly = length(y);
            if (lx < 1e-6 || ly < 1e-6) return uv;
            float flip = determinant(mat3(_RootRSMat)) < 0.0 ? -1.0 : 1.0;
            vec2 a = x.xy / lx * flip, b = y.xy / ly;
            vec2 e = vec2(a.x + b.y, a.y - b.x);
            float le = length(e);
            vec2 cs = le < 1e-3 ? vec2(1.0, 0.0) : e / le;
            vec2 p = uv - vec2(0.5);
            p = vec2(cs.x * p.x + cs.y * p.y, cs.x * p.y - cs.y * p.x);
            return vec2(0.5) + vec2(p.x * flip, p.y);
        }
        void main()
        {
            v_uv = rootFacing(a_uv) * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = a_color * _TintColor;
            gl_Position = u_mvp * vec4(a_position, 1.0);
        }
        @fragment
        in vec2 v_uv; in vec4 v_color;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * v_color; }
        """;

    public static readonly string Additive = Shader(AdditiveName, "One One");
    public static readonly string AlphaBlended = Shader(AlphaBlendedName, "SrcAlpha OneMinusSrcAlpha");

    internal static IEnumerable<(string origin, string text)> All => new[] { ("builtin:ParticlesAdditive", Additive), ("builtin:ParticlesAlpha", AlphaBlended) };
}
