/*
 * Checks that the renderer groups renderers into instanced draws only where that leaves the
 * picture unchanged. The headless tests build a scene with inherited helpers, run a frame and read
 * the recorded draw commands, where a grouped draw carries its matrices in a MeshInstances payload
 * and a single draw names its renderer as source. The window tests render real pixels and compare
 * them, since a draw list cannot show whether the instanced shader variant shades correctly.
 * Several tests switch instancing off on the renderer and run the same scene again, so the scene
 * has to be built before the first frame and left alone between the two.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>Opaque renderers that share mesh and material become instanced draws; what must stay apart does.</summary>
public sealed class InstancingTests : HeadlessRenderTest
{
    private static Material Unlit(Color c) => new(Shader.Find(BuiltinShaders.UnlitName)!) { color = c };

    /// <summary>
    /// Instanced draws of the recorded frame, for one camera when a name is given and for all
    /// cameras when it is null.
    /// </summary>
    private List<DrawCommand> Instanced(string? camera = null) =>
        Draws.Where(d => d.kind == DrawKind.MeshInstanced && (camera is null || ((Camera)d.camera!).name == camera)).ToList();

    /// <summary>
    /// Reads where each copy stands from the translation of its matrix. Only the first count
    /// entries are taken, because count, not the array's length, says how many copies the draw has.
    /// </summary>
    private static Vector3[] Positions(DrawCommand d)
    {
        var p = (MeshInstances)d.payload!;
        return p.matrices.Take(p.count).Select(m => m.Translation).ToArray();
    }

    [Fact]
    public void Two_thousand_cubes_sharing_mesh_and_material_are_one_instanced_draw_of_the_ones_each_camera_sees()
    {
        // Looks straight down from 60 units up. The view direction is parallel to the Y axis, so
        // LookAt is given Z as its up vector; Y would leave the roll undefined.
        var top = MakeCamera("top", new Vector3(0, 60, 0), Color.black);
        top.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        top.farClipPlane = 200;
        var few = MakeCamera("few", new Vector3(0, 60, 0), Color.black, depth: 1);
        few.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        few.farClipPlane = 200;
        // Limits this camera to layer 5, which holds every twentieth cube, so the two cameras need
        // different sets of copies from the same group.
        few.cullingMask = 1 << 5;
        var cube = Primitives.Cube();
        var mat = Unlit(Color.red);
        var drawn = new HashSet<Vector3>();
        var onLayer5 = new HashSet<Vector3>();
        for (int i = 0; i < 2000; i++)
        {
            // A grid of 50 columns by 40 rows: x runs from -40 to 38.4 and z from -32 to 30.4. No
            // two cubes share a position, so a position identifies its cube in the sets below.
            var at = new Vector3((i % 50 - 25) * 1.6f, 0, (i / 50 - 20) * 1.6f);
            MakeRenderer("cube " + i, cube, mat, at, layer: i % 20 == 0 ? 5 : 0);
            drawn.Add(at);
            if (i % 20 == 0) onLayer5.Add(at);
        }
        // neither a disabled renderer, an inactive object nor one outside the frustum is among the copies
        MakeRenderer("disabled", cube, mat, new Vector3(0, 10, 0)).enabled = false;
        MakeRenderer("inactive", cube, mat, new Vector3(0, 11, 0)).gameObject.SetActive(false);
        // Shares mesh and material with the grid, so only culling can keep it out of the group.
        MakeRenderer("outside", cube, mat, new Vector3(500, 0, 0));

        runner.RunFrame();

        Assert.Empty(MeshDraws());
        var all = Assert.Single(Instanced("top"));
        Assert.Equal(drawn, Positions(all).ToHashSet());
        // The set comparison above would hide a cube drawn twice; the plain count does not.
        Assert.Equal(2000, Positions(all).Length);
        Assert.Same(cube, all.mesh);
        Assert.Same(mat, all.material);
        // each camera's draw keeps its own copies to the end of the frame
        Assert.Equal(onLayer5, Positions(Assert.Single(Instanced("few"))).ToHashSet());

        ForwardRenderer.Install().instancing = false;
        runner.RunFrame();
        Assert.Empty(Instanced());
        // With instancing off, each camera draws its own cubes singly: 2000 for the one looking at
        // all layers and 100 for layer 5 (2000 / 20).
        Assert.Equal(2000 + 100, MeshDraws().Count);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without a case would
    /// leave all four renderers alike, and the test would fail on the group's size.
    /// </summary>
    public static TheoryData<string> Differences => new()
    {
        "parameter block", "another lightmap", "another lightmap scale-offset", "another reflection probe", "its own material", "another mesh",
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void A_renderer_that_differs_from_the_others_draws_on_its_own(string difference)
    {
        MakeCamera("cam", new Vector3(0, 0, -10), Color.black);
        var quad = Primitives.Quad();
        var mat = new Material(Shader.Find(BuiltinShaders.StandardName)!);
        var rs = new[] { -3f, -1f, 1f, 3f }.Select(x => MakeRenderer("at " + x, quad, mat, new Vector3(x, 0, 0))).ToArray();
        // Gives all four the same lightmap values as a common starting point, so that the switch
        // below makes the one difference under test.
        foreach (var r in rs) { r.lightmapIndex = 0; r.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0, 0); }
        // The renderer at x = 3 is the one changed; the other three must still form a group.
        var odd = rs[3];
        switch (difference)
        {
            case "parameter block":
                var block = new ParameterBlock();
                block.SetColor("_Color", Color.green);
                odd.SetParameterBlock(block);
                break;
            case "another lightmap": odd.lightmapIndex = 1; break;
            case "another lightmap scale-offset": odd.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0); break;
            case "another reflection probe":
                var probe = new GameObject("probe").AddComponent<ReflectionProbe>();
                probe.transform.position = odd.transform.position;
                // A box one unit wide around x = 3 does not reach the neighbour at x = 1, so only
                // the odd renderer picks up this probe.
                probe.size = new Vector3(1, 1, 1);
                probe.customBakedTexture = new Cubemap(4);
                break;
            // Reading material, unlike sharedMaterial, gives the renderer a private copy, so the
            // colour change does not touch the other three.
            case "its own material": odd.material!.color = Color.green; break;
            // The shape is the same but the Mesh object is another one: grouping goes by the
            // object, not by equal geometry.
            case "another mesh": odd.GetComponent<MeshFilter>()!.sharedMesh = Primitives.Quad(); break;
        }

        runner.RunFrame();

        var group = Assert.Single(Instanced());
        // Sorted before comparing, because the order of copies inside a group is not part of what
        // is checked.
        Assert.Equal(new[] { -3f, -1f, 1f }, Positions(group).Select(p => p.X).Order());
        var payload = (MeshInstances)group.payload!;
        // The lightmap index and scale-offset are stored once for the whole draw, which is why
        // renderers that differ in them cannot share it.
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0, 0)), (payload.lightmapIndex, payload.lightmapScaleOffset));
        Assert.Null(payload.overrides);
        Assert.Same(odd, Assert.Single(MeshDraws()).source);
    }

    /// <summary>
    /// Opts in through its keywords line and has two passes. The vertex stage ignores all matrices,
    /// which does not matter here because only the recorded commands are inspected.
    /// </summary>
    private const string TwoPassInstanced = """
        @shader Test/TwoPassInstanced
        @keywords INSTANCING
        @pass First
        @vertex
        in vec3 a_position; void main() { gl_Position = vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }
        @pass Second
        @vertex
        in vec3 a_position; void main() { gl_Position = vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(0.5); }
        """;

    /// <summary>
    /// The same kind of shader without a keywords line, so it has no instanced variant to offer.
    /// </summary>
    private const string NoVariant = """
        @shader Test/NoVariant
        @pass Main
        @vertex
        in vec3 a_position; void main() { gl_Position = vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }
        """;

    [Fact]
    public void A_shader_opts_in_with_the_instancing_keyword_and_one_without_it_draws_each_renderer()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), Color.black);
        var quad = Primitives.Quad();
        var plain = new Material(Shader.Parse(NoVariant, "no variant"));
        var two = new Material(Shader.Parse(TwoPassInstanced, "two-pass instanced"));
        // Both sets have three renderers that share mesh and material, so the shader alone decides
        // which set is grouped.
        for (int i = 0; i < 3; i++)
        {
            MakeRenderer("plain " + i, quad, plain, new Vector3(i - 1, 1, 0));
            MakeRenderer("two " + i, quad, two, new Vector3(i - 1, -1, 0));
        }

        runner.RunFrame();

        Assert.Equal(3, MeshDraws().Count(d => d.material == plain));
        // every pass draws all copies: one instanced draw per pass
        Assert.Equal(new[] { (0, 3), (1, 3) }, Instanced().Select(d => (d.pass, ((MeshInstances)d.payload!).count)).Order());
        Assert.False(plain.shader!.supportsInstancing);
        Assert.True(Shader.Find(BuiltinShaders.StandardName)!.supportsInstancing && Shader.Find(BuiltinShaders.UnlitName)!.supportsInstancing);

        // the keyword belongs to the renderer: a material that enables it still gets the plain variant for a single draw
        var lit = new Material(Shader.Find(BuiltinShaders.StandardName)!);
        // The plain key leaves INSTANCING out although the material enables it, while the
        // instanced key includes it. If the plain key kept it, a single draw would select a
        // variant that expects per-copy data.
        lit.EnableKeyword("INSTANCING");
        lit.EnableKeyword("EMISSION");
        Assert.Equal(("EMISSION", "EMISSION INSTANCING"), (lit.keywordKey, lit.instancedKeywordKey));
    }
}

/// <summary>An instanced scene gives the pixels of the same scene drawn one renderer at a time.</summary>
public sealed class InstancingWindowTests : WindowRenderTest
{
    public InstancingWindowTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void A_scene_drawn_instanced_matches_the_scene_drawn_one_renderer_at_a_time()
    {
        // In bytes this clear colour is about (26, 51, 77), the values used further down to count
        // background pixels.
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 6, -14), new Color(0.1f, 0.2f, 0.3f, 1));
        cam.transform.LookAt(Vector3.Zero, Axes.Up);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.color = new Color(1, 0.9f, 0.8f, 1);
        SceneLighting.ambientColor = new Color(0.2f, 0.2f, 0.25f, 1);
        SceneLighting.fog = true;
        SceneLighting.fogMode = FogFalloff.Linear;
        // Puts the fog's start and end around the depths where the objects lie, so a wrong
        // position in either variant would also show as a wrong fog amount.
        SceneLighting.fogStartDistance = 8;
        SceneLighting.fogEndDistance = 30;

        var checker = new Texture2D(4, 4) { filterMode = TextureFilter.Point };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.4f, 0.6f, 0.9f, 1));
        checker.Apply();
        var lit = new Material(Shader.Find(BuiltinShaders.StandardName)!) { color = new Color(0.9f, 0.7f, 0.5f, 1), mainTexture = checker };
        // Copied from lit and then given EMISSION, so the instanced path is also exercised
        // together with another keyword.
        var glowing = new Material(lit);
        glowing.EnableKeyword("EMISSION");
        glowing.SetColor("_EmissionColor", new Color(0.2f, 0, 0.1f, 1));
        var flat = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0.3f, 0.9f, 0.4f, 1) };
        var cube = Primitives.Cube();
        var sphere = Primitives.Sphere(12, 8);
        // A fixed seed gives the same scene on every run; R maps the next random number into the
        // range from a up to b.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 60; i++)
        {
            // Material goes by i % 3 and mesh by i % 2, so the 60 objects fall into six
            // combinations of ten objects each.
            var mat = i % 3 == 0 ? lit : i % 3 == 1 ? glowing : flat;
            var r = HeadlessRenderTest.MakeRenderer("obj " + i, i % 2 == 0 ? cube : sphere, mat, new Vector3(R(-9, 9), R(-2, 3), R(-4, 12)));
            // rotated and scaled unevenly: the instanced variant derives each copy's normal matrix itself
            r.transform.rotation = Quaternion.CreateFromYawPitchRoll(R(0, 6), R(0, 6), R(0, 6));
            r.transform.localScale = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
        }
        // Two texels of clearly different colour with point filtering: a floor tile that reads the
        // wrong half of the lightmap changes colour instead of blending slightly.
        var lightmap = new Texture2D(2, 1) { filterMode = TextureFilter.Point, wrapMode = TextureWrap.Clamp };
        lightmap.SetPixel(0, 0, new Color(1, 0.5f, 0, 1));
        lightmap.SetPixel(1, 0, new Color(0, 0.5f, 1, 1));
        lightmap.Apply();
        SceneLighting.lightmaps = new[] { new LightmapEntry(lightmap) };
        var floor = Primitives.Quad();
        // Gives the quad a second UV set equal to its first, so the lightmap coordinates cover the
        // whole tile.
        floor.uv2 = floor.uv;
        for (int i = 0; i < 4; i++)
        {
            var r = HeadlessRenderTest.MakeRenderer("floor " + i, floor, lit, new Vector3(i * 3 - 4.5f, -3, 2));
            r.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            r.transform.localScale = new Vector3(3, 3, 1);
            r.lightmapIndex = 0;
            // Three tiles use one half of the lightmap and the fourth uses the other. The three
            // can be grouped while the fourth has to stay apart, which puts a lightmapped
            // instanced draw beside a lightmapped single one.
            r.lightmapScaleOffset = i < 3 ? new Vector4(0.5f, 1, 0.5f, 0) : new Vector4(0.5f, 1, 0, 0);
        }

        var instanced = RenderFrame();
        // Without this check the comparison could pass by comparing single draws with single
        // draws. It has to come before the next RenderFrame, which replaces the recorded draws.
        Assert.True(device.draws.Count(d => d.kind == DrawKind.MeshInstanced) >= 5, "the scene is drawn instanced");
        ForwardRenderer.Install().instancing = false;
        var single = RenderFrame();
        Assert.DoesNotContain(device.draws, d => d.kind == DrawKind.MeshInstanced);

        int background = 0, worst = 0;
        for (int i = 0; i < single.data.Length; i++)
        {
            Color32 a = instanced.data[i], b = single.data[i];
            // Keeps the largest difference found in red, green or blue over the whole picture;
            // alpha is not compared.
            worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
            if (Math.Abs(b.r - 26) <= 1 && Math.Abs(b.g - 51) <= 1 && Math.Abs(b.b - 77) <= 1) background++;
        }
        // Guards against an empty match: two pictures of bare background would be equal, so at
        // least a tenth of the pixels must show something else.
        Assert.True(background < single.data.Length * 9 / 10, "the scene covers the picture: " + background + " background pixels");
        Assert.True(worst <= 1, "instanced and single draws differ by up to " + worst + " in a channel");
        Assert.False(log.Contains(LogChannel.Error, ""));
    }

    /// <summary>
    /// The invalid line is seen by the compiler only when INSTANCING is defined. The plain variant
    /// compiles and paints pure green, which stands out from the black clear colour.
    /// </summary>
    private const string BrokenVariant = """
        @shader Test/BrokenInstancedVariant
        @keywords INSTANCING
        @pass Main
        @vertex
        in vec3 a_position;
        uniform mat4 u_model; uniform mat4 u_viewProj;
        void main()
        {
        #ifdef INSTANCING
            this variant does not compile;
        #endif
            gl_Position = u_viewProj * (u_model * vec4(a_position, 1.0));
        }
        @fragment
        out vec4 o; void main() { o = vec4(0.0, 1.0, 0.0, 1.0); }
        """;

    [WindowFact]
    public void A_shader_whose_instanced_variant_does_not_compile_falls_back_to_single_draws()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        // Both quads share this material and mesh, so the renderer would group them and ask for
        // the broken variant.
        var mat = new Material(Shader.Parse(BrokenVariant, "broken variant"));
        var quad = Primitives.Quad();
        HeadlessRenderTest.MakeRenderer("left", quad, mat, new Vector3(-1, 0, 0)).transform.localScale = new Vector3(1.5f, 1.5f, 1);
        HeadlessRenderTest.MakeRenderer("right", quad, mat, new Vector3(1, 0, 0)).transform.localScale = new Vector3(1.5f, 1.5f, 1);

        RenderFrame();
        Assert.True(log.Contains(LogChannel.Error, "Cannot compile shader 'Test/BrokenInstancedVariant'"));
        // The first frame meets the compile error; this second one shows the settled state, in
        // which both quads arrive as ordinary mesh draws.
        var px = RenderFrame();

        Assert.Equal(2, device.draws.Count(d => d.kind == DrawKind.Mesh));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), px.AtFraction(0.36f, 0.5f), where: "left quad");
        Pixels.AssertNear(new Color32(0, 255, 0, 255), px.AtFraction(0.64f, 0.5f), where: "right quad");
    }
}
