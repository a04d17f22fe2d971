/*
 * Renders small scenes on a real window and compares the resulting pixels with values worked out
 * by hand. Scenes are built with the static helpers of HeadlessRenderTest. RenderFrame asks for a
 * read-back, runs one frame and returns the back buffer, while tests that draw into a
 * RenderTexture run the frame themselves and read that texture. The base class resets the frame
 * loop and rendering state around each test, but the window and its GL context are shared through
 * the fixture. Tests carrying WindowFact are skipped when no display is reachable.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

public sealed class WindowRenderTests : WindowRenderTest
{
    public WindowRenderTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void Camera_clears_to_its_colour_and_draws_only_layers_in_its_mask()
    {
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), new Color(0, 0, 1, 1));
        // The mask holds one bit per layer: 1 << 3 admits layer 3 and leaves out layer 4, where
        // the green quad lives.
        cam.cullingMask = 1 << 3;
        var red = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(1, 0, 0, 1) };
        var green = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0, 1, 0, 1) };
        var quad = Primitives.Quad();
        var left = HeadlessRenderTest.MakeRenderer("left", quad, red, new Vector3(-1, 0, 0), layer: 3);
        left.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        HeadlessRenderTest.MakeRenderer("right", quad, green, new Vector3(1, 0, 0), layer: 4).transform.localScale = new Vector3(1.5f, 1.5f, 1);

        var px = RenderFrame();

        Pixels.AssertNear(new Color32(0, 0, 255, 255), px[5, 5], where: "corner");
        // The fractions 0.36 and 0.64 mirror each other about the centre, as the quads do at x =
        // -1 and x = 1. In a read-back 320 pixels wide they are columns 114 and 204.
        Pixels.AssertNear(new Color32(255, 0, 0, 255), px.AtFraction(0.36f, 0.5f), where: "left quad (layer 3, in the mask)");
        Pixels.AssertNear(new Color32(0, 0, 255, 255), px.AtFraction(0.64f, 0.5f), where: "right quad (layer 4, culled)");
    }
}

public sealed class WindowMaterialTests : WindowRenderTest
{
    public WindowMaterialTests(WindowFixture f) : base(f) { }

    private static Material Unlit(Color c) => new(Shader.Find(BuiltinShaders.UnlitName)!) { color = c };

    [WindowFact]
    public void A_parameter_block_overrides_the_shared_material_for_one_renderer_only()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var shared = Unlit(new Color(1, 0, 0, 1));
        var quad = Primitives.Quad();
        HeadlessRenderTest.MakeRenderer("plain", quad, shared, new Vector3(-1, 0, 0)).transform.localScale = new Vector3(1.5f, 1.5f, 1);
        var overridden = HeadlessRenderTest.MakeRenderer("blocked", quad, shared, new Vector3(1, 0, 0));
        overridden.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        var block = new ParameterBlock();
        block.SetColor("_Color", new Color(0, 1, 0, 1));
        // The block must be handed over between the two SetColor calls. Green on screen then
        // proves the copy, since a renderer that kept a reference to the block would show the
        // later blue.
        overridden.SetParameterBlock(block);
        block.SetColor("_Color", new Color(0, 0, 1, 1)); // the renderer took a copy

        var px = RenderFrame();

        Pixels.AssertNear(new Color32(255, 0, 0, 255), px.AtFraction(0.36f, 0.5f), where: "renderer without block");
        Pixels.AssertNear(new Color32(0, 255, 0, 255), px.AtFraction(0.64f, 0.5f), where: "renderer with block");
        // The override must not leak into the material, which the other renderer still uses.
        Assert.Equal(new Color(1, 0, 0, 1), shared.color);
    }

    /// <summary>
    /// The lightmap has one red and one blue-green texel, so the colour on screen tells which half
    /// of it was sampled. The second half of the test takes the same renderer off the lightmap and
    /// checks the ambient light alone.
    /// </summary>
    [WindowFact]
    public void A_lightmapped_quad_takes_its_light_from_uv2_times_the_scale_offset()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -2), Color.black);
        // Point filtering keeps the two texels from blending, so each pixel shows exactly one of
        // them.
        var lightmap = new Texture2D(2, 1) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Clamp, name = "lightmap" };
        lightmap.SetPixel(0, 0, new Color(1, 0, 0, 1));
        lightmap.SetPixel(1, 0, new Color(0, 0.5f, 1, 1));
        lightmap.Apply();
        SceneLighting.lightmaps = new[] { new LightmapEntry(lightmap) };
        var mesh = Primitives.Quad();
        // Lightmap lookups read uv2, so the quad's ordinary texture coordinates are reused for it.
        mesh.uv2 = mesh.uv;
        var lit = new Material(Shader.Find(BuiltinShaders.StandardName)!) { color = Color.white };
        var r = HeadlessRenderTest.MakeRenderer("lm", mesh, lit, Vector3.Zero);
        r.transform.localScale = new Vector3(3, 3, 1);
        r.lightmapIndex = 0;
        // Scale is in the first two components and offset in the last two: u runs from 0 × 0.5 +
        // 0.5 = 0.5 to 1 × 0.5 + 0.5 = 1.
        r.lightmapScaleOffset = new Vector4(0.5f, 1, 0.5f, 0); // only the right texel

        var px = RenderFrame();
        // Both sides of the quad must show the right texel. If the scale and offset were ignored,
        // the two sample points would fall on different texels and one would be red. Green 0.5 ×
        // 255 = 127.5 is rounded to 128.
        Pixels.AssertNear(new Color32(0, 128, 255, 255), px.AtFraction(0.3f, 0.5f), where: "left of the quad");
        Pixels.AssertNear(new Color32(0, 128, 255, 255), px.AtFraction(0.7f, 0.5f), where: "right of the quad");

        r.lightmapIndex = -1; // not lightmapped: ambient + sun (no sun) light it
        SceneLighting.ambientColor = new Color(0.25f, 0.25f, 0.25f, 1);
        px = RenderFrame();
        // White under an ambient of 0.25 gives 0.25 × 255 = 63.75, about 64.
        Pixels.AssertNear(new Color32(64, 64, 64, 255), px.AtFraction(0.5f, 0.5f), where: "ambient only");
    }

    /// <summary>
    /// White unlit quads fade into black fog, so the grey level of a pixel is 255 times the share
    /// of surface colour that survives. Each mode's formula is evaluated here on the CPU and
    /// compared with what was rendered.
    /// </summary>
    [WindowFact]
    public void Fog_darkens_with_distance_in_each_mode()
    {
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var white = Unlit(Color.white);
        var quad = Primitives.Quad();
        // This quad is √(1 + 25) ≈ 5.1 from the camera and the far one √(9 + 225) ≈ 15.3, so both
        // lie inside the linear range of 0 to 20.
        var near = HeadlessRenderTest.MakeRenderer("near", quad, white, new Vector3(-1, 0, 0));
        var far = HeadlessRenderTest.MakeRenderer("far", quad, white, new Vector3(3, 0, 10));
        far.transform.localScale = new Vector3(3, 3, 1);
        SceneLighting.fog = true;
        SceneLighting.fogColor = Color.black;
        SceneLighting.fogStartDistance = 0; SceneLighting.fogEndDistance = 20; SceneLighting.fogDensity = 0.1f;

        // These must use the same start, end and density as the settings above. For the near quad
        // they give about 190 in linear mode, 153 in exponential and 197 in exponential squared;
        // for the far quad about 60, 55 and 25.
        var cases = new (FogFalloff mode, Func<float, float> factor)[]
        {
            (FogFalloff.Linear, d => (20 - d) / 20),
            (FogFalloff.Exponential, d => MathF.Exp(-0.1f * d)),
            (FogFalloff.ExponentialSquared, d => MathF.Exp(-(0.1f * d) * (0.1f * d))),
        };
        foreach (var (mode, factor) in cases)
        {
            SceneLighting.fogMode = mode;
            var px = RenderFrame();
            foreach (var r in new[] { near, far })
            {
                var p = r.transform.position;
                // Projecting the quad's centre finds its pixel without hard-coding it. This works
                // as an index because the read-back also has its origin at the bottom left.
                var s = cam.WorldToScreenPoint(p);
                float d = Vector3.Distance(p, cam.transform.position);
                byte expected = (byte)MathF.Round(255 * Math.Clamp(factor(d), 0, 1));
                // The tolerance is 8 instead of the default 6, and the label names the mode, quad
                // and distance so that a failure inside the loops can be traced.
                Pixels.AssertNear(new Color32(expected, expected, expected, 255), px[(int)s.X, (int)s.Y], 8, mode + " " + r.name + " at distance " + d);
            }
        }
        SceneLighting.fog = false;
        Pixels.AssertNear(new Color32(255, 255, 255, 255), RenderFrame().AtFraction(0.36f, 0.5f), where: "fog off");
    }

    // red from the fog variant, green from the plain one
    private const string FogVariantShader = """
        @shader Test/FogVariant
        @keywords SCENE_FOG
        @common
        uniform mat4 u_mvp;
        @pass Main
        @vertex
        in vec3 a_position;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 o;
        #ifdef SCENE_FOG
        void main() { o = vec4(1.0, 0.0, 0.0, 1.0); }
        #else
        void main() { o = vec4(0.0, 1.0, 0.0, 1.0); }
        #endif
        """;

    /// <summary>
    /// The shader paints red in its SCENE_FOG variant and green otherwise, so the colour reveals
    /// which variant was chosen. Fog is switched on and off again to show that the choice is made
    /// anew as the scene changes.
    /// </summary>
    [WindowFact]
    public void A_shader_listing_the_fog_keyword_gets_it_while_the_scene_has_fog_and_never_from_a_material()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var mat = new Material(Shader.Load(FogVariantShader, "fog variant test"));
        // Enabled on purpose: the first frame must still be green, because this keyword follows
        // the scene's fog setting and not the material.
        mat.EnableKeyword(Shader.FogKeyword);
        HeadlessRenderTest.MakeRenderer("quad", Primitives.Quad(), mat, Vector3.Zero);
        var green = new Color32(0, 255, 0, 255);
        var red = new Color32(255, 0, 0, 255);

        Pixels.AssertNear(green, RenderFrame().AtFraction(0.5f, 0.5f), where: "no fog, keyword enabled on the material");
        SceneLighting.fog = true;
        Pixels.AssertNear(red, RenderFrame().AtFraction(0.5f, 0.5f), where: "fog on");
        SceneLighting.fog = false;
        Pixels.AssertNear(green, RenderFrame().AtFraction(0.5f, 0.5f), where: "fog off again");
    }

    /// <summary>
    /// Leaves the value 1 in the stencil wherever its mesh covers a pixel. Colour and depth writes
    /// are off, so the mark itself is invisible and only the fill pass can reveal it.
    /// </summary>
    private const string StencilShaders = """
        @shader Test/StencilWrite
        @pass Mark
        @colormask off
        @depth test=off write=off
        @cull off
        @stencil ref=1 compare=Always pass=Replace
        @vertex
        uniform mat4 u_mvp; in vec3 a_position;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }
        """;

    /// <summary>
    /// Colours only pixels whose stencil already equals 1, and Keep leaves the marks as they are.
    /// The vertex stage uses the position directly as clip space, with no matrix, so the camera's
    /// placement has no effect on the area covered.
    /// </summary>
    private const string FillShader = """
        @shader Test/StencilFill
        @default _Color 1 1 1 1
        @pass Fill
        @depth test=off write=off
        @cull off
        @stencil ref=1 compare=Equal pass=Keep
        @vertex
        in vec3 a_position;
        void main() { gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        uniform vec4 _Color; out vec4 o; void main() { o = _Color; }
        """;

    /// <summary>
    /// Runs the fill after the camera has rendered, when the marks are already in the target. The
    /// two earlier stages have nothing to do.
    /// </summary>
    private sealed class PostFill : Behaviour, ICameraStageReceiver
    {
        public Material? fill;
        public RenderTexture? target;
        public void OnCameraPreCull(Camera c) { }
        public void OnCameraPreRender(Camera c) { }
        /// <summary>
        /// The source is null because the fill shader samples no texture; its colour comes from the
        /// material alone.
        /// </summary>
        public void OnCameraPostRender(Camera c) => RenderOps.Blit(null, target, fill!, 0);
    }

    [WindowFact]
    public void A_full_screen_pass_masked_by_the_stencil_fills_only_marked_pixels()
    {
        Shader.Load(StencilShaders, "stencil-write test");
        Shader.Load(FillShader, "stencil-fill test");
        // The target needs its own stencil, since both the marking and the masked fill happen in
        // this texture and not in the window.
        var rt = new RenderTexture(64, 64, 24, stencil: true);
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -2), Color.black);
        cam.targetTexture = rt;
        var marker = HeadlessRenderTest.MakeRenderer("glow", Primitives.Quad(), new Material(Shader.Find("Test/StencilWrite")!), Vector3.Zero);
        var post = cam.gameObject.AddComponent<PostFill>();
        post.fill = new Material(Shader.Find("Test/StencilFill")!) { color = new Color(1, 1, 0, 1) };
        // The fill has to go to the same texture the camera draws into, because that is where the
        // marks are.
        post.target = rt;

        // The result is in the render texture, so the frame is run directly and no window
        // read-back is requested.
        runner.RunFrame();
        var px = new Pixels(rt.ReadPixels(), 64, 64);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // Yellow is the fill colour and can appear only where the marker wrote 1. The pixel near
        // the corner keeps the camera's black, which shows that the full-screen pass was held back
        // there.
        Pixels.AssertNear(new Color32(255, 255, 0, 255), px[(int)centre.X, (int)centre.Y], where: "inside the marked quad");
        Pixels.AssertNear(new Color32(0, 0, 0, 255), px[2, 2], where: "outside the mark");
        Assert.True(marker.isVisible);
    }

    /// <summary>
    /// Two passes in one shader let both effects share a material and differ only by pass index: 0
    /// inverts the colour, 1 multiplies it by _Tint.
    /// </summary>
    private const string InvertShader = """
        @shader Test/Invert
        @pass Invert
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; out vec2 uv;
        void main() { uv = a_uv; gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        uniform sampler2D _MainTex; in vec2 uv; out vec4 o;
        void main() { vec4 c = texture(_MainTex, uv); o = vec4(1.0 - c.rgb, 1.0); }
        @pass Tint
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; out vec2 uv;
        void main() { uv = a_uv; gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        uniform sampler2D _MainTex; uniform vec4 _Tint; in vec2 uv; out vec4 o;
        void main() { o = texture(_MainTex, uv) * _Tint; }
        """;

    /// <summary>
    /// Records the source and destination of each call so the test can check how the effects are
    /// linked. A null destination means the screen.
    /// </summary>
    private sealed class Effect : Behaviour, IImageEffect
    {
        public Material? material;
        public int pass;
        public readonly List<(RenderTexture src, RenderTexture? dst)> calls = new();
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls.Add((source, destination));
            // go through a temporary of our own, like multi-step effects do
            var half = RenderTexture.GetTemporary(source.width / 2, source.height / 2);
            // Without a material the blit is a plain copy, here into a half-size texture; the
            // effect itself is applied on the way to the destination.
            RenderOps.Blit(source, half);
            RenderOps.Blit(half, destination, material!, pass);
            // Every temporary taken must be returned, or the in-use count checked at the end of
            // the test would not be zero.
            RenderTexture.ReleaseTemporary(half);
        }
    }

    [WindowFact]
    public void Image_effects_chain_through_temporaries_in_component_order()
    {
        Shader.Load(InvertShader, "invert test");
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), new Color(0.2f, 0.4f, 0.6f, 1));
        var mat = new Material(Shader.Find("Test/Invert")!);
        mat.SetColor("_Tint", new Color(0.5f, 1, 1, 1));
        // Order matters: effects run in the order their components were added, so the inversion
        // has to be added before the tint.
        var invert = cam.gameObject.AddComponent<Effect>();
        invert.material = mat; invert.pass = 0;
        var tint = cam.gameObject.AddComponent<Effect>();
        tint.material = mat; tint.pass = 1;

        var px = RenderFrame();

        // The background (0.2, 0.4, 0.6) inverts to (0.8, 0.6, 0.4) and tints to (0.4, 0.6, 0.4),
        // which is 102, 153, 102. In the reverse order red would be 1 - 0.2 × 0.5 = 0.9, about
        // 230, so the red channel proves the order.
        Pixels.AssertNear(new Color32(102, 153, 102, 255), px.AtFraction(0.5f, 0.5f), where: "inverted then tinted");
        var (src0, dst0) = invert.calls[0];
        var (src1, dst1) = tint.calls[0];
        Assert.NotNull(dst0);
        Assert.Same(dst0, src1);          // the first effect's output is the second one's input
        Assert.Null(dst1);                // the last effect draws to the screen
        Assert.NotSame(src0, src1);
        Assert.Equal(0, RenderTexture.temporaryCounts.inUse); // every temporary went back to the pool
        // The image handed to the first effect has 24 depth bits and no stencil.
        Assert.True(src0.hasStencil == false && src0.depthBits == 24);
    }
}

public sealed class WindowResourceTests : WindowRenderTest
{
    public WindowResourceTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void Keywords_compile_variants_lazily_once_per_keyword_set()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -2), Color.black);
        // A renamed copy has its own passes, so its variant table starts empty whatever other
        // tests have drawn with the built-in shader.
        var shader = Shader.Parse(BuiltinShaders.Standard.Replace("Orrery/Standard", "Test/StandardCopy"), "copy of standard");
        // A black base colour reflects no light, so anything visible must come from emission.
        var m = new Material(shader) { color = Color.black };
        m.SetColor("_EmissionColor", new Color(0, 1, 0, 1));
        HeadlessRenderTest.MakeRenderer("q", Primitives.Quad(), m, Vector3.Zero).transform.localScale = new Vector3(3, 3, 1);
        var pass = shader.passes[0];
        // Parsing alone compiles nothing; variants appear only once something is drawn.
        Assert.Empty(pass.variants);

        // The emission colour is already green, yet the frame is black because the variant without
        // the keyword ignores it.
        Pixels.AssertNear(new Color32(0, 0, 0, 255), RenderFrame().AtFraction(0.5f, 0.5f), where: "no emission");
        m.EnableKeyword("EMISSION");
        Pixels.AssertNear(new Color32(0, 255, 0, 255), RenderFrame().AtFraction(0.5f, 0.5f), where: "EMISSION on");
        m.DisableKeyword("EMISSION");
        RenderFrame();
        m.EnableKeyword("EMISSION");
        RenderFrame();
        // Four frames with the keyword off, on, off and on leave just two entries, so returning to
        // an earlier keyword set adds none. Keys are sorted because a dictionary promises no
        // order.
        Assert.Equal(new[] { "", "EMISSION" }, pass.variants.Keys.OrderBy(k => k));
    }

    /// <summary>
    /// The vertex stage uses an undeclared name, so the source parses but fails to compile when
    /// first drawn. A second frame is rendered to show that the error is not logged again.
    /// </summary>
    [WindowFact]
    public void A_broken_shader_is_reported_once_with_its_name_and_draws_nothing()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -2), new Color(0, 0, 1, 1));
        var bad = Shader.Parse("@shader Test/Broken\n@pass P\n@vertex\nvoid main() { gl_Position = undefinedThing; }\n@fragment\nout vec4 o; void main() { o = vec4(1.0); }", "broken.shader");
        HeadlessRenderTest.MakeRenderer("q", Primitives.Quad(), new Material(bad), Vector3.Zero).transform.localScale = new Vector3(3, 3, 1);
        var px = RenderFrame();
        RenderFrame();
        // Blue is the clear colour: the quad covers the centre, so seeing the background there
        // means it was not drawn.
        Pixels.AssertNear(new Color32(0, 0, 255, 255), px.AtFraction(0.5f, 0.5f));
        var errors = log.Messages(LogChannel.Error).Where(e => e.Contains("Test/Broken")).ToArray();
        Assert.Single(errors);
        Assert.Contains("Cannot compile shader 'Test/Broken' pass 'P' vertex", errors[0]);
        Assert.False(bad.isSupported);
        // One failed shader must not mark others as unsupported.
        Assert.True(Shader.Find(BuiltinShaders.UnlitName)!.isSupported);
    }

    private const string Sample3D = """
        @shader Test/Sample3D
        @pass P
        @depth test=off write=off
        @cull off
        @vertex
        in vec3 a_position; in vec2 a_uv; out vec2 uv;
        void main() { uv = a_uv; gl_Position = vec4(a_position.xy, 0.0, 1.0); }
        @fragment
        uniform sampler3D _Lut; uniform float _Slice; in vec2 uv; out vec4 o;
        void main() { o = texture(_Lut, vec3(uv, _Slice)); }
        """;

    [WindowFact]
    public void Texture3D_and_16_bit_depth_targets_work_through_direct_gl()
    {
        var lut = new Texture3D(2, 2, 2) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Clamp };
        var px = new Color[8];
        for (int z = 0; z < 2; z++) for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++)
                    px[z * 4 + y * 2 + x] = new Color(x, y, z, 1);
        lut.SetPixels(px);
        lut.Apply();
        var m = new Material(Shader.Parse(Sample3D, "3d sampler"));
        m.SetTexture("_Lut", lut);
        // With two layers the centres lie at 0.25 and 0.75, so this hits the second layer exactly.
        m.SetFloat("_Slice", 0.75f); // z = 1
        var rt = new RenderTexture(4, 4, 16);
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        cam.targetTexture = rt;
        // The camera clears nothing and there is no renderer in the scene, so the pixels read back
        // come from the blit alone.
        cam.clearMode = ClearMode.Nothing;
        var post = cam.gameObject.AddComponent<Blitter>();
        post.material = m; post.target = rt;
        runner.RunFrame();
        var read = new Pixels(rt.ReadPixels(), 4, 4);
        Pixels.AssertNear(new Color32(0, 0, 255, 255), read[0, 0], where: "x0 y0 z1");
        // Pixel 3 of 4 has its centre at 3.5 / 4 = 0.875, which falls in the second texel on both
        // axes. Pixel 0 is at 0.125 and falls in the first.
        Pixels.AssertNear(new Color32(255, 255, 255, 255), read[3, 3], where: "x1 y1 z1");
        Assert.Equal(16, rt.depthBits);
        Assert.True(rt.isCreated);
    }

    /// <summary>
    /// Draws the material's first pass over the target once the camera has finished; the source is
    /// null because the 3D texture is set on the material.
    /// </summary>
    private sealed class Blitter : Behaviour, ICameraStageReceiver
    {
        public Material? material; public RenderTexture? target;
        public void OnCameraPreCull(Camera c) { }
        public void OnCameraPreRender(Camera c) { }
        public void OnCameraPostRender(Camera c) => RenderOps.Blit(null, target, material!, 0);
    }

    [WindowFact]
    public void Clearing_a_target_by_hand_clears_what_was_asked_only()
    {
        var rt = new RenderTexture(8, 8, 24);
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), new Color(1, 0, 0, 1));
        cam.targetTexture = rt;
        // This frame fills the target with the camera's red, the known content that the manual
        // clears are measured against.
        runner.RunFrame();
        cam.enabled = false;
        // Black is passed although colour is not to be cleared; red surviving shows that the
        // argument is ignored in that case.
        RenderOps.ClearTarget(rt, clearDepth: true, clearColor: false, Color.black);
        Pixels.AssertNear(new Color32(255, 0, 0, 255), new Pixels(rt.ReadPixels(), 8, 8)[4, 4], where: "depth-only clear keeps colour");
        RenderOps.ClearTarget(rt, clearDepth: true, clearColor: true, new Color(0, 1, 0, 1));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), new Pixels(rt.ReadPixels(), 8, 8)[4, 4], where: "colour clear");
    }

    [WindowFact]
    public void A_mesh_made_non_readable_keeps_drawing_from_its_gpu_copy()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -2), Color.black);
        var mesh = Primitives.Quad();
        mesh.name = "gpu only";
        // After this call the vertex data can no longer be read by scripts, so later frames have
        // to draw from what was uploaded.
        mesh.UploadMeshData(markNoLongerReadable: true);
        var r = HeadlessRenderTest.MakeRenderer("q", mesh, new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = Color.white }, Vector3.Zero);
        r.transform.localScale = new Vector3(3, 3, 1);
        RenderFrame();
        Assert.False(mesh.isReadable);
        // Reading the vertices must fail with an exception that names the mesh, so the culprit can
        // be found in a large scene.
        var e = Assert.Throws<InvalidOperationException>(() => mesh.vertices);
        Assert.Contains("'gpu only'", e.Message);
        // This second frame comes after the failed read and shows that the read did not disturb
        // the uploaded copy.
        Pixels.AssertNear(new Color32(255, 255, 255, 255), RenderFrame().AtFraction(0.5f, 0.5f), where: "still drawn");
    }
}
