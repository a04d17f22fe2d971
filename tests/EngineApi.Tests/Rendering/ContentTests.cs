/*
 * Checks shader text, materials, meshes, primitives, textures and cube maps on the CPU side, with
 * no window open. Shader text goes through Shader.Parse, or through Shader.Load when it must also
 * be found by name; a Material then takes its defaults and declared keywords from the shader. The
 * other tests build data, read it back and check that badly sized or damaged input is refused, by
 * an exception or, in LoadImage, by a false result.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>Shaders as content, materials, meshes and textures without a window.</summary>
public sealed class ContentTests : HeadlessRenderTest
{
    /// <summary>
    /// Base carries the state directives and Outline has none, so one parse shows both read values
    /// and defaults. The lookup test reuses the text under another shader name.
    /// </summary>
    private const string Sample = """
        @shader Test/Parsed
        @queue 2450
        @keywords FOG_ON LIGHTMAP
        @default _Color 1 0.5 0.25 1
        @default _Mask black
        @common
        uniform vec4 _Color;
        @pass Base
        @blend SrcAlpha OneMinusSrcAlpha
        @depth test=Greater write=off
        @cull front
        @stencil ref=3 compare=NotEqual pass=IncrementWrap fail=Zero depthfail=Invert read=15 write=7
        @vertex
        void main() { gl_Position = vec4(0.0); }
        @fragment
        out vec4 o; void main() { o = _Color; }
        @pass Outline
        @vertex
        void main() { gl_Position = vec4(0.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }
        """;

    [Fact]
    public void Shader_text_gives_passes_with_their_state_keywords_and_defaults()
    {
        var s = Shader.Parse(Sample, "parsed.shader");
        Assert.Equal(("Test/Parsed", 2450, 2), (s.name, s.renderQueue, s.passCount));
        var st = s.passes[0].state;
        Assert.True(st.blend);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), (st.srcBlend, st.dstBlend));
        Assert.Equal((CompareFunction.Greater, false, CullMode.Front), (st.depthTest, st.depthWrite, st.cull));
        Assert.True(st.stencil);
        Assert.Equal((3, CompareFunction.NotEqual, StencilOp.IncrementWrap, StencilOp.Zero, StencilOp.Invert, 15, 7),
            (st.stencilRef, st.stencilCompare, st.stencilPass, st.stencilFail, st.stencilDepthFail, st.stencilReadMask, st.stencilWriteMask));
        var second = s.passes[1].state; // untouched pass keeps the defaults
        Assert.Equal((false, CompareFunction.LessEqual, true, CullMode.Back, false), (second.blend, second.depthTest, second.depthWrite, second.cull, second.stencil));
        Assert.Equal(1, s.FindPass("Outline"));
        var m = new Material(s);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.color);        // the shader's default
        Assert.True(m.HasProperty("_Mask"));
        m.EnableKeyword("LIGHTMAP"); m.EnableKeyword("UNRELATED"); m.EnableKeyword("FOG_ON");
        Assert.Equal("FOG_ON LIGHTMAP", m.keywordKey);                // only declared keywords, sorted: one variant per set
        m.DisableKeyword("FOG_ON");
        // UNRELATED is still enabled but left out, as the shader does not declare it.
        Assert.Equal("LIGHTMAP", m.keywordKey);
    }

    [Theory]
    [InlineData("@pass P\n@vertex\nx\n@fragment\ny", "missing @shader name")]
    [InlineData("@shader A\n", "has no @pass")]
    [InlineData("@shader A\n@pass P\n@blend Sometimes Never\n@vertex\nx\n@fragment\ny", ":3: 'Sometimes' is not a BlendFactor")]
    [InlineData("@shader A\n@pass P\n@vertex\nx", "needs both @vertex and @fragment")]
    [InlineData("@shader A\nvoid main(){}", ":2: code outside of @common")]
    [InlineData("@shader A\n@pass P\n@depth test=LessEqual write=maybe\n@vertex\nx\n@fragment\ny", ":3: expected on/off")]
    [InlineData("@shader A\n@sampler x\n", ":2: unknown directive @sampler")]
    public void Bad_shader_text_is_refused_naming_the_file_and_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Parse(text, "bad.shader"));
        Assert.Contains("bad.shader", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Built_in_shaders_are_found_by_name_and_loaded_content_replaces_by_name()
    {
        foreach (var n in new[] { BuiltinShaders.StandardName, BuiltinShaders.UnlitName, BuiltinShaders.UIDefaultName, BuiltinShaders.CopyName })
            Assert.NotNull(Shader.Find(n));
        Assert.Null(Shader.Find("Hidden/QxFastBloom"));
        var loaded = Shader.Load(Sample.Replace("Test/Parsed", "Hidden/QxFastBloom"), "bloom.shader");
        Assert.Same(loaded, Shader.Find("Hidden/QxFastBloom"));
    }

    [Fact]
    public void Material_values_and_main_texture_scale_offset()
    {
        var m = new Material(Shader.Find(BuiltinShaders.StandardName)!);
        m.SetInt("_SPassOp", 2);
        m.SetVector("_Parameter", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_RootRSMat", Matrix4x4.CreateScale(2));
        Assert.Equal(2, m.GetInt("_SPassOp"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Parameter"));
        Assert.Equal(2f, m.GetMatrix("_RootRSMat").M11);
        Assert.Equal(new Vector2(1, 1), m.mainTextureScale);
        m.mainTextureOffset = new Vector2(0.25f, 0.5f);
        m.mainTextureScale = new Vector2(-1, 2);
        // The vector packs scale in x and y and offset in z and w. The offset is set first, so the
        // scale setter must keep the half it does not own.
        Assert.Equal(new Vector4(-1, 2, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
    }

    [Fact]
    public void Primitives_have_outward_normals_matching_their_front_face_winding()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var m = Primitives.Create(shape);
            var v = m.vertices; var n = m.normals; var t = m.triangles;
            Assert.Equal(v.Length, n.Length);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The winding (0,0,0), (1,0,0), (0,1,0) gives (0,1,0) x (1,0,0) = (0,0,-1), so it
                // faces a viewer on the negative z side.
                var face = Vector3.Cross(v[t[i + 2]] - v[t[i]], v[t[i + 1]] - v[t[i]]); // counter-clockwise front, left-handed
                // A triangle collapsed to a line or point has no direction to compare; the limit
                // applies to the squared length.
                if (face.LengthSquared() < 1e-12f) continue;
                // A positive dot product suffices, since on curved shapes the vertex normal
                // differs from the flat face's.
                Assert.True(Vector3.Dot(face, n[t[i]]) > 0, shape + " triangle " + i / 3 + " faces away from its normal");
            }
        }
        var cube = Primitives.Cube();
        // Six faces with 4 vertices each let a corner carry a different normal per face; the
        // indices are 6 * 2 * 3.
        Assert.Equal((24, 36), (cube.vertexCount, cube.triangles.Length));
        Assert.Equal(new Vector3(1, 1, 1), cube.bounds.size);
        Assert.Equal(new Vector3(10, 0, 10), Primitives.Create(PrimitiveShape.Plane).bounds.size);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), Primitives.Create(PrimitiveShape.Sphere).bounds.size) < 1e-3f);
    }

    [Fact]
    public void Mesh_data_is_checked_against_the_vertex_count()
    {
        var m = new Mesh("tri") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Axes.Up } };
        // Three vertices allow indices 0 to 2, so 3 is the first one refused.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Contains("'tri'", e.Message);
        Assert.Throws<ArgumentException>(() => m.uv = new Vector2[2]);
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
        // Writing submesh 1 makes the mesh grow to two submeshes and leaves submesh 0 empty.
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Empty(m.GetTriangles(0));
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_bottom_row_first()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));   // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top-right
        var back = Texture2D.FromImageBytes(t.EncodeToPNG(), "roundtrip.png");
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(0, 0));
        // Alpha 0.5 becomes 127.5, rounded up to 128. The two marked pixels lie in different rows,
        // so a vertical flip would be noticed.
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel32(2, 1));

        var keep = new Texture2D(4, 4);
        Assert.False(keep.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal(4, keep.width); // unchanged by bad data
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => keep.GetPixel(4, 0));
        Assert.Contains("4x4", ex.Message);
        Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(new byte[16], "broken.png"));
    }

    [Fact]
    public void Cube_map_faces_come_from_a_vertical_strip_top_to_bottom()
    {
        var strip = new Texture2D(2, 12);
        // Row 0 is the bottom, so face f starts at row (5 - f) * 2: face 0 fills rows 10 and 11,
        // face 5 rows 0 and 1. Its red is f / 5, or 51 * f as a byte.
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++)
                    strip.SetPixel(x, (5 - f) * 2 + y, new Color(f / 5f, 0, 0, 1)); // face 0 at the top
        var cm = Cubemap.FromVerticalStrip(strip);
        for (int f = 0; f < 6; f++) Assert.Equal((byte)Math.Round(f / 5f * 255), cm.GetPixel(f, 1, 1).r);
        // A strip needs six square faces: width 2 asks for 12 rows, and 10 are refused.
        Assert.Throws<ArgumentException>(() => Cubemap.FromVerticalStrip(new Texture2D(2, 10)));
    }
}
