@shader Demo/LightmapUberShader
@queue 2000
@keywords MULT_LIGHTCOLOR QX_BRIGHT_MASK_TEX QX_TILT_FOG SCENE_FOG SCENE_SHADOWS
@default _Color 1 1 1 1
@default _MainTex_ST 1 1 0 0
@default _LightColor 1 1 1 1
@default _LightIntensity 1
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
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _LightColor;
uniform float _LightIntensity;
#ifdef SCENE_FOG
uniform vec4 u_fogColor;
uniform vec4 u_fogParams;
vec3 applyFog(vec3 color, float dist)
{
    float f;
    if (u_fogParams.x < 0.5) return color;
    if (u_fogParams.x < 1.5) f = (u_fogParams.w - dist) / max(u_fogParams.w - u_fogParams.z, 1e-5);
    else if (u_fogParams.x < 2.5) f = exp(-u_fogParams.y * dist);
    else { float k = u_fogParams.y * dist; f = exp(-k * k); }
    return mix(u_fogColor.rgb, color, clamp(f, 0.0, 1.0));
}
#endif
#ifdef SCENE_SHADOWS
uniform sampler2D _ShadowMapTex;
uniform mat4 _ShadowMatrix;
uniform vec4 _ShadowParams;
float shadowDepthAt(vec2 uv)
{
    vec3 c = floor(texture(_ShadowMapTex, uv).rgb * 255.0 + 0.5);
    return dot(c, vec3(65536.0, 256.0, 1.0)) / 16777215.0;
}
float sunShadow(vec3 world, float ndotl)
{
    vec3 s = (_ShadowMatrix * vec4(world, 1.0)).xyz;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
    float bias = _ShadowParams.y * (1.0 + 3.0 * (1.0 - clamp(ndotl, 0.0, 1.0)));
    float t = _ShadowParams.z, lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += s.z - bias <= shadowDepthAt(s.xy + vec2(float(x), float(y)) * t) ? 1.0 : 0.0;
    return 1.0 - _ShadowParams.x * (1.0 - lit / 9.0);
}
#endif

@pass Forward
@depth test=LessEqual write=on
@cull back
@vertex
in vec3 a_position; in vec2 a_uv; in vec3 a_normal; in vec2 a_uv2;
out vec2 v_uv; out vec2 v_uv2; out vec3 v_normal; out vec3 v_world;
void main()
{
    vec4 world = u_model * vec4(a_position, 1.0);
    v_world = world.xyz;
    v_normal = mat3(u_normalMatrix) * a_normal;
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_uv2 = a_uv2 * u_lightmapST.xy + u_lightmapST.zw;
    gl_Position = u_viewProj * world;
}
@fragment
in vec2 v_uv; in vec2 v_uv2; in vec3 v_normal; in vec3 v_world;
out vec4 fragColor;
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 n = normalize(v_normal);
    float ndotl = max(dot(n, normalize(u_sunDir.xyz)), 0.0);
#ifdef SCENE_SHADOWS
    float shadow = sunShadow(v_world, ndotl);
#else
    float shadow = 1.0;
#endif
    vec3 light;
    // the baked set holds the static scene's light and shadows; moving casters darken it by half
    if (u_lightmapOn > 0.5) light = texture(u_lightmap, v_uv2).rgb * (0.5 + 0.5 * shadow);
    else light = u_ambient.rgb + u_sunColor.rgb * ndotl * shadow;
#ifdef MULT_LIGHTCOLOR
    light *= _LightColor.rgb * _LightIntensity;
#endif
    vec3 color = albedo.rgb * light;
#ifdef SCENE_FOG
    color = applyFog(color, distance(v_world, u_cameraPos.xyz));
#endif
    fragColor = vec4(color, albedo.a);
}
