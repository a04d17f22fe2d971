/*
 * Holds shader sources as constant strings, in which lines starting with @ give the name, queue,
 * keywords, defaults, passes, render state and stages for the GLSL between them. Standard and
 * Unlit are joined from their own text and the shared FogFunctions, Standard also from
 * ShadowShaders.ReceiverFunctions, while Copy takes in FullScreenPass. All pairs the four complete
 * shaders with origin labels and appends the lists of the other shader classes, so its reader gets
 * one sequence. The sources are constants, so each piece joined into them must be a constant too.
 */
namespace EngineApi;

/// <summary>
/// The shaders every program has: standard lit, unlit, UI default and the copy used by blits. Standard and unlit
/// have an instanced variant (keyword INSTANCING) and a fog variant (keyword SCENE_FOG, set by the renderer while
/// the scene has fog). The instanced and single variants place a vertex the same way, world position
/// first and then the view-projection, so an instanced draw lands on exactly the pixels of the single draws it
/// replaces (a model-view-projection made on the CPU rounds differently).
/// </summary>
public static class BuiltinShaders
{
    public const string StandardName = "Orrery/Standard";
    public const string UnlitName = "Orrery/Unlit";
    public const string UIDefaultName = "UI/Default";
    public const string CopyName = "Hidden/Copy";

    // Only the fog variant (SCENE_FOG, compiled while the scene has fog) has fog code, the unlit shader's
    // world-position varying included: llvmpipe pays for fog switched off by a mode of 0 (2,000 instanced
    // cubes: 1.52× raylib's instancing with it, 1.01× compiled out, InstancedSceneBenchmarks).
    private const string FogFunctions = """
        #ifdef SCENE_FOG
        uniform vec4 u_fogColor;
        uniform vec4 u_fogParams; // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        vec3 applyFog(vec3 color, float dist)
        {
            float mode = u_fogParams.x;
            if (mode < 0.5) return color;
            float f;
            if (mode < 1.5) f = (u_fogParams.w - dist) / max(u_fogParams.w - u_fogParams.z, 1e-5);
            else if (mode < 2.5) f = exp(-u_fogParams.y * dist);
            else { float k = u_fogParams.y * dist; f = exp(-k * k); }
            return mix(u_fogColor.rgb, color, clamp(f, 0.0, 1.0));
        }
        #endif
        """;

    public const string Standard = """
        @shader Orrery/Standard
        @queue 2000
        @keywords EMISSION INSTANCING SCENE_FOG SCENE_SHADOWS
        @default _Color 1 1 1 1
        @default _MainTex_ST 1 1 0 0
        @default _Reflectivity 0
        @common
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        uniform mat4 u_normalMatrix;
        uniform vec4 u_cameraPos;
        uniform vec4 u_ambient;
        uniform vec4 u_sunDir;
        uniform vec4 u_sunColor;
        uniform vec4 u_lightmapST;
        uniform float u_lightmapOn;
        uniform sampler2D u_lightmap;
        uniform samplerCube u_reflCube;
        uniform vec4 u_reflParams; // on, intensity
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform float _Reflectivity;
        #ifdef EMISSION
        uniform vec4 _EmissionColor;
        #endif
        """ + "\n" + FogFunctions + "\n" + ShadowShaders.ReceiverFunctions + """

        @pass Forward
        @depth test=LessEqual write=on
        @cull back
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec3 a_normal; in vec4 a_color; in vec2 a_uv2;
        #ifdef INSTANCING
        in mat4 a_instanceModel;
        #endif
        out vec2 v_uv; out vec2 v_uv2; out vec3 v_normal; out vec3 v_world; out vec4 v_color;
        void main()
        {
        #ifdef INSTANCING
            mat4 model = a_instanceModel;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
        #else
            mat4 model = u_model;
            mat3 normalMatrix = mat3(u_normalMatrix);
        #endif
            vec4 world = model * vec4(a_position, 1.0);
            v_world = world.xyz;
            v_normal = normalMatrix * a_normal;
            v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_uv2 = a_uv2 * u_lightmapST.xy + u_lightmapST.zw;
            v_color = a_color;
            gl_Position = u_viewProj * world;
        }
        @fragment
        in vec2 v_uv; in vec2 v_uv2; in vec3 v_normal; in vec3 v_world; in vec4 v_color;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
            vec3 n = normalize(v_normal);
            vec3 light;
            float ndotl = max(dot(n, normalize(u_sunDir.xyz)), 0.0);
        #ifdef SCENE_SHADOWS
            float shadow = sunShadow(v_world, ndotl);
        #else
            float shadow = 1.0;
        #endif
            // a lightmap holds the sun's shadows of the baked scene already: moving casters darken it by half
            if (u_lightmapOn > 0.5) light = texture(u_lightmap, v_uv2).rgb * (0.5 + 0.5 * shadow);
            else light = u_ambient.rgb + u_sunColor.rgb * ndotl * shadow;
            vec3 color = albedo.rgb * light;
            if (u_reflParams.x > 0.5 && _Reflectivity > 0.0)
            {
                vec3 view = normalize(v_world - u_cameraPos.xyz);
                vec3 r = reflect(view, n);
                color = mix(color, texture(u_reflCube, r).rgb, clamp(_Reflectivity * u_reflParams.y, 0.0, 1.0));
            }
        #ifdef EMISSION
            color += _EmissionColor.rgb;
        #endif
        #ifdef SCENE_FOG
            color = applyFog(color, distance(v_world, u_cameraPos.xyz));
        #endif
            fragColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// No light enters: the colour is texture × _Color × vertex colour, and fog then changes rgb
    /// only, leaving alpha alone. The v_world varying stands under SCENE_FOG in both stages, and
    /// the two declarations must stay matched or the variant fails to link. For linear fog with
    /// start 10 and end 50, a distance of 20 gives f = (50 - 20) / 40 = 0.75, so three quarters of
    /// the surface colour remains.
    /// </summary>
    public const string Unlit = """
        @shader Orrery/Unlit
        @queue 2000
        @keywords INSTANCING SCENE_FOG
        @default _Color 1 1 1 1
        @default _MainTex_ST 1 1 0 0
        @common
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        uniform vec4 u_cameraPos;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        """ + "\n" + FogFunctions + """

        @pass Main
        @depth test=LessEqual write=on
        @cull back
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec4 a_color;
        #ifdef INSTANCING
        in mat4 a_instanceModel;
        #define OBJECT_TO_WORLD a_instanceModel
        #else
        #define OBJECT_TO_WORLD u_model
        #endif
        out vec2 v_uv; out vec4 v_color;
        #ifdef SCENE_FOG
        out vec3 v_world;
        #endif
        void main()
        {
            vec4 world = OBJECT_TO_WORLD * vec4(a_position, 1.0);
            v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = a_color;
        #ifdef SCENE_FOG
            v_world = world.xyz;
        #endif
            gl_Position = u_viewProj * world;
        }
        @fragment
        in vec2 v_uv; in vec4 v_color;
        #ifdef SCENE_FOG
        in vec3 v_world;
        #endif
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * _Color * v_color;
        #ifdef SCENE_FOG
            c.rgb = applyFog(c.rgb, distance(v_world, u_cameraPos.xyz));
        #endif
            fragColor = c;
        }
        """;

    /// <summary>
    /// Depth is neither tested nor written, so where elements overlap the later draw lands on top.
    /// The tint is multiplied into the vertex colour once per vertex, and the fragment stage only
    /// scales the texture by the result. Blending weighs by alpha: at 0.25 a pixel takes a quarter
    /// of the new colour and keeps three quarters of the target's.
    /// </summary>
    public const string UIDefault = """
        @shader UI/Default
        @queue 3000
        @default _Color 1 1 1 1
        @common
        uniform mat4 u_mvp;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        @pass Main
        @blend SrcAlpha OneMinusSrcAlpha
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec4 a_color; in vec2 a_uv2;
        out vec2 v_uv; out vec4 v_color;
        void main() { v_uv = a_uv; v_color = a_color * _Color; gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        in vec2 v_uv; in vec4 v_color;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv) * v_color; }
        """;

    /// <summary>The head of a pass drawn over the whole target: no depth, no culling, the quad's corners passed
    /// through as they are, "v_uv" in and "fragColor" out; the pass's fragment "main" follows it.</summary>
    public const string FullScreenPass = """
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv;
        out vec2 v_uv;
        void main() { v_uv = a_uv; gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        in vec2 v_uv;
        out vec4 fragColor;
        """;

    /// <summary>
    /// The $$ prefix makes doubled braces the insertion mark, so the single braces of GLSL stay
    /// plain text. FullScreenPass ends after its fragment declarations, which is why only main
    /// follows here. Positions skip all matrices, so a quad must span -1 to 1 in x and y to cover
    /// the target.
    /// </summary>
    public const string Copy = $$"""
        @shader Hidden/Copy
        @common
        uniform sampler2D _MainTex;
        @pass Copy
        {{FullScreenPass}}
        void main() { fragColor = texture(_MainTex, v_uv); }
        """;

    /// <summary>
    /// Each read builds a new array and a new lazy chain over the other lists, so a caller needing
    /// the set repeatedly should keep the result. The four shaders here come first, then the others
    /// in the order they are appended. A new source constant in this class is listed only once it
    /// is added to the array.
    /// </summary>
    internal static IEnumerable<(string origin, string text)> All => new[]
    {
        ("builtin:Standard", Standard), ("builtin:Unlit", Unlit), ("builtin:UIDefault", UIDefault), ("builtin:Copy", Copy),
    }.Concat(LookupShaders.All).Concat(ParticleShaders.All).Concat(ImageEffectShaders.All).Concat(ShadowShaders.All).Concat(SurfaceShaders.All);
}
