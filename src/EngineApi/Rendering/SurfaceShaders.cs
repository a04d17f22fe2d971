namespace EngineApi;

/// <summary>
/// Built-in surface shaders that read a reflection probe's cube map (the probe the renderer draws with:
/// the first enabled probe whose box holds the centre of its bounds).
/// <para>
/// Box projection: "_BBoxMin", "_BBoxMax" and "_EnviCubeMapPos" (xyz, world space) name the box the cube map
/// was taken in and the point it was taken from. The reflected ray is followed from the pixel to the box's wall
/// and the cube map is read in the direction of that hit seen from the capture point, so what is reflected
/// stays put in the room as the viewer moves, instead of sitting at infinity. A box of zero size (the default)
/// reads the plain reflected direction.
/// </para>
/// <para>
/// "Orrery/ReflectiveSurface": "_MainTex" × "_Color", lit by the sun and ambient like the standard shader,
/// mixed with the reflection by "_Reflectivity" × the probe's intensity.
/// </para>
/// <para>
/// "Orrery/Water": a horizontal surface whose normals come from two scrolling samples of normal maps,
/// "_NormalTex" and "_NormalTex2" at world xz × "_normalScale".x (first) and .y (second), moved by "_texOffset"
/// (xy first, zw second; an offset of 1 ÷ scale moves a map by one whole repeat, which is why the controller
/// wraps offsets at that period). Colour = "_waterColor" + "_MainTex" (at world xz × "_texScale".xy) ×
/// "_waterAdjustParams".x + reflection × "_waterAdjustParams".y; the summed normal disturbs the texture's
/// coordinates by "_waterAdjustParams".z and the reflection normal by .w. Normal maps are read as rg × 2 − 1;
/// a texel with no blue (the default black) counts as flat, so a material without maps is a still mirror.
/// </para>
/// </summary>
public static class SurfaceShaders
{
    public const string ReflectiveName = "Orrery/ReflectiveSurface";
    public const string WaterName = "Orrery/Water";

    private const string BoxProjection = """
        uniform vec4 _BBoxMin;
        uniform vec4 _BBoxMax;
        uniform vec4 _EnviCubeMapPos;
        vec3 boxProject(vec3 dir, vec3 pos)
        {
            vec3 size = _BBoxMax.xyz - _BBoxMin.xyz;
            if (size.x <= 0.0 || size.y <= 0.0 || size.z <= 0.0) return dir;
            vec3 safe = vec3(abs(dir.x) < 1e-5 ? 1e-5 : dir.x, abs(dir.y) < 1e-5 ? 1e-5 : dir.y, abs(dir.z) < 1e-5 ? 1e-5 : dir.z);
            vec3 far = max((_BBoxMax.xyz - pos) / safe, (_BBoxMin.xyz - pos) / safe);
            float t = min(min(far.x, far.y), far.z);
            return pos + dir * max(t, 0.0) - _EnviCubeMapPos.xyz;
        }
        """;

    public const string Reflective = """
        @shader Orrery/ReflectiveSurface
        @queue 2000
        @default _Color 1 1 1 1
        @default _MainTex_ST 1 1 0 0
        @default _Reflectivity 1
        @common
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        uniform mat4 u_normalMatrix;
        uniform vec4 u_cameraPos;
        uniform vec4 u_ambient;
        uniform vec4 u_sunDir;
        uniform vec4 u_sunColor;
        uniform samplerCube u_reflCube;
        uniform vec4 u_reflParams; // on, intensity
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform float _Reflectivity;
        """ + "\n" + BoxProjection + """

        @pass Forward
        @depth test=LessEqual write=on
        @cull back
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec3 a_normal;
        out vec2 v_uv; out vec3 v_normal; out vec3 v_world;
        void main()
        {
            vec4 world = u_model * vec4(a_position, 1.0);
            v_world = world.xyz;
            v_normal = mat3(u_normalMatrix) * a_normal;
            v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = u_viewProj * world;
        }
        @fragment
        in vec2 v_uv; in vec3 v_normal; in vec3 v_world;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color;
            vec3 n = normalize(v_normal);
            vec3 color = albedo.rgb * (u_ambient.rgb + u_sunColor.rgb * max(dot(n, normalize(u_sunDir.xyz)), 0.0));
            if (u_reflParams.x > 0.5)
            {
                vec3 r = reflect(normalize(v_world - u_cameraPos.xyz), n);
                vec3 refl = texture(u_reflCube, boxProject(r, v_world)).rgb;
                color = mix(color, refl, clamp(_Reflectivity * u_reflParams.y, 0.0, 1.0));
            }
            fragColor = vec4(color, albedo.a);
        }
        """;

    public const string Water = """
        @shader Orrery/Water
        @queue 2000
        @default _texScale 0.05 0.05 0 0
        @default _texOffset 0 0 0 0
        @default _normalScale 0.01 0.01 0.01 0.01
        @default _waterAdjustParams 0.5 0.6 0.1 0.1
        @default _waterColor 0 0 0 1
        @default _NormalTex black
        @default _NormalTex2 black
        @common
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        uniform vec4 u_cameraPos;
        uniform samplerCube u_reflCube;
        uniform vec4 u_reflParams; // on, intensity
        uniform sampler2D _MainTex;
        uniform sampler2D _NormalTex;
        uniform sampler2D _NormalTex2;
        uniform vec4 _texScale;
        uniform vec4 _texOffset;
        uniform vec4 _normalScale;
        uniform vec4 _waterAdjustParams; // texture, reflection, texture disturbance, reflection disturbance
        uniform vec4 _waterColor;
        """ + "\n" + BoxProjection + """

        vec2 slope(sampler2D map, vec2 uv)
        {
            vec4 t = texture(map, uv);
            return t.b > 0.0 ? t.rg * 2.0 - 1.0 : vec2(0.0);
        }
        @pass Forward
        @depth test=LessEqual write=on
        @cull back
        @vertex
        in vec3 a_position;
        out vec3 v_world;
        void main()
        {
            vec4 world = u_model * vec4(a_position, 1.0);
            v_world = world.xyz;
            gl_Position = u_viewProj * world;
        }
        @fragment
        in vec3 v_world;
        out vec4 fragColor;
        void main()
        {
            vec2 s = slope(_NormalTex, (v_world.xz + _texOffset.xy) * _normalScale.x)
                   + slope(_NormalTex2, (v_world.xz + _texOffset.zw) * _normalScale.y);
            vec3 tex = texture(_MainTex, v_world.xz * _texScale.xy + s * _waterAdjustParams.z).rgb;
            vec3 color = _waterColor.rgb + tex * _waterAdjustParams.x;
            if (u_reflParams.x > 0.5)
            {
                vec3 n = normalize(vec3(s.x * _waterAdjustParams.w, 1.0, s.y * _waterAdjustParams.w));
                vec3 r = reflect(normalize(v_world - u_cameraPos.xyz), n);
                color += texture(u_reflCube, boxProject(r, v_world)).rgb * (_waterAdjustParams.y * u_reflParams.y);
            }
            fragColor = vec4(color, _waterColor.a);
        }
        """;

    internal static IEnumerable<(string origin, string text)> All => new[]
    {
        ("builtin:ReflectiveSurface", Reflective), ("builtin:Water", Water),
    };
}
