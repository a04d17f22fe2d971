/*
 * Supplies the shader that Grayscale.Begin puts in its material when no shader was assigned,
 * preferring one already registered under Grayscale.ShaderName to the built-in text.
 */
using EngineApi;

namespace Orrery;

/// <summary>The framework's "UI/Grayscale": registered the first time a <see cref="Grayscale"/> asks for it and the content has none.</summary>
internal static class GrayscaleShader
{
    /// <summary>
    /// The uniform names must match the property names Grayscale sets, and a_uv2.y carries the
    /// coordinate its ModifyMesh writes. With _Fill 0.25 and _GrayScale 1, a pixel at 0.25 keeps
    /// its colour and one at 0.5 turns fully grey; alpha is unaffected by either.
    /// </summary>
    public const string Source = """
        @shader UI/Grayscale
        @queue 3000
        @default _Color 1 1 1 1
        @default _Fill 0
        @default _GrayScale 1
        @common
        uniform mat4 u_mvp;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Fill;
        uniform float _GrayScale;
        @pass Main
        @blend SrcAlpha OneMinusSrcAlpha
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; in vec4 a_color; in vec2 a_uv2;
        out vec2 v_uv; out vec4 v_color; out float v_fill;
        void main() { v_uv = a_uv; v_color = a_color * _Color; v_fill = a_uv2.y; gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        in vec2 v_uv; in vec4 v_color; in float v_fill;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * v_color;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rgb = v_fill <= _Fill ? c.rgb : mix(c.rgb, vec3(l), _GrayScale);
            fragColor = vec4(rgb, c.a);
        }
        """;

    public static Shader? Get()
    {
        // Checked before loading, so a game's own shader of this name wins over the embedded
        // source.
        if (Shader.IsRegistered(Grayscale.ShaderName)) return Shader.Find(Grayscale.ShaderName);
        return Shader.Load(Source, "framework:UI/Grayscale");
    }
}
