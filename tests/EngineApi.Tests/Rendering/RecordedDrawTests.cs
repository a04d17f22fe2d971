/*
 * Runs the forward renderer on a headless device and checks the commands it records, with no
 * pixels involved. The rendering tests build cameras and renderers with the base class helpers,
 * run a frame, then read Draws for every command or MeshDraws for plain mesh draws, which leaves
 * instanced ones out. Both describe the latest frame, so they have to be read before the next
 * RunFrame. Other tests call materials, cameras, the texture pool or the light list directly and
 * need no frame.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

/// <summary>What the renderer submits, checked on the headless device.</summary>
public sealed class RecordedDrawTests : HeadlessRenderTest
{
    /// <summary>
    /// Makes a new material on every call, so two renderers share one just when a test passes them
    /// the same reference; the grouping and merging tests depend on that.
    /// </summary>
    private static Material Unlit(Color c) => new(Shader.Find(BuiltinShaders.UnlitName)!) { color = c };

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_clear_modes_and_culling_masks()
    {
        var quad = Primitives.Quad();
        // Created in the order back, front, none but with depths 5, -1 and 9, so creation order
        // cannot pass for depth order.
        var back = MakeCamera("back", new Vector3(0, 0, -5), Color.red, depth: 5);
        var front = MakeCamera("front", new Vector3(0, 0, -5), Color.blue, depth: -1);
        var none = MakeCamera("none", new Vector3(0, 0, -5), Color.green, depth: 9);
        back.clearMode = ClearMode.DepthOnly;
        none.clearMode = ClearMode.Nothing;
        // A mask has one bit per layer: 1 << 2 admits layer 2 alone, and 0 admits no layer.
        front.cullingMask = 1 << 2;
        back.cullingMask = 1 << 3;
        none.cullingMask = 0;
        MakeRenderer("on2", quad, Unlit(Color.white), Vector3.Zero, layer: 2);
        MakeRenderer("on3", quad, Unlit(Color.white), Vector3.Zero, layer: 3);
        var hidden = MakeRenderer("hidden", quad, Unlit(Color.white), Vector3.Zero, layer: 2);
        hidden.enabled = false;

        runner.RunFrame();

        // A camera's commands open with a Custom one that carries the camera, so these give the
        // camera order even for "none", which neither clears nor draws a mesh.
        var starts = Draws.Where(d => d.kind == DrawKind.Custom).Select(d => ((Camera)d.camera!).name).ToArray();
        Assert.Equal(new[] { "front", "back", "none" }, starts);
        // Three cameras give two clears because ClearMode.Nothing records none. The pass field of
        // a clear is a set of bits: 1 | 2 | 4 is a full clear, 2 | 4 leaves the colour alone.
        var clears = Draws.Where(d => d.kind == DrawKind.Clear).ToArray();
        Assert.Equal(2, clears.Length);
        Assert.Equal((Color.blue, 1 | 2 | 4), (clears[0].color, clears[0].pass)); // colour, depth and stencil
        Assert.Equal(2 | 4, clears[1].pass);                                          // depth only: no colour
        // Each quad appears under the one camera whose mask has its layer, and the disabled
        // renderer under none.
        var meshes = MeshDraws().Select(d => ((Camera)d.camera!).name + ":" + ((Renderer)d.source!).name).ToArray();
        Assert.Equal(new[] { "front:on2", "back:on3" }, meshes);
    }

    /// <summary>
    /// Keeps the calls in order, so a test sees the changes of visibility and also any call
    /// repeated without a change.
    /// </summary>
    private sealed class VisibilityProbe : Behaviour, IVisibilityReceiver
    {
        public readonly List<string> events = new();
        public void OnBecameVisible() => events.Add("visible");
        public void OnBecameInvisible() => events.Add("invisible");
    }

    [Fact]
    public void Renderers_become_visible_and_invisible_by_their_bounds_against_the_frustum()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var r = MakeRenderer("box", Primitives.Cube(), Unlit(Color.white), new Vector3(0, 0, -20)); // behind the camera
        var probe = r.gameObject.AddComponent<VisibilityProbe>();

        // The renderer starts out as not visible, so a first frame out of view sends no event; the
        // list checked at the end begins with "visible".
        runner.RunFrame();
        Assert.Empty(MeshDraws());
        Assert.False(r.isVisible);

        r.transform.position = new Vector3(0, 0, 5);
        // Two frames in view must add a single "visible", since staying in view is no change.
        runner.RunFrames(2);
        Assert.Single(MeshDraws());
        Assert.True(r.isVisible);

        r.transform.position = new Vector3(500, 0, 5); // far to the side
        runner.RunFrame();
        r.transform.position = new Vector3(0, 0, 5);
        runner.RunFrame();
        // Switching the object off while it is in view counts as leaving it, and its behaviour is
        // still told.
        r.gameObject.SetActive(false);
        runner.RunFrame();
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, probe.events);
    }

    [Fact]
    public void A_parameter_block_is_copied_and_overrides_the_material_for_that_renderer_only()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var shared = Unlit(Color.red);
        shared.SetFloat("_Glow", 2);
        var a = MakeRenderer("a", Primitives.Quad(), shared, new Vector3(-1, 0, 0));
        var b = MakeRenderer("b", Primitives.Quad(), shared, new Vector3(1, 0, 0));
        var block = new ParameterBlock();
        block.SetColor("_Color", Color.green);
        b.SetParameterBlock(block);
        block.SetColor("_Color", Color.blue); // later edits do not reach the renderer until given again

        runner.RunFrame();
        // ToDictionary throws on a repeated key, so this also checks that neither renderer was
        // drawn twice.
        var draws = MeshDraws().ToDictionary(d => ((Renderer)d.source!).name);
        Assert.Equal((Vector4)Color.red, MeshDrawInfo.ResolveVector(draws["a"], "_Color"));
        // A value is looked up in the renderer's block first and then in the material. Green, not
        // blue, shows that the block was copied when it was set.
        Assert.Equal((Vector4)Color.green, MeshDrawInfo.ResolveVector(draws["b"], "_Color"));
        Assert.Equal(2f, MeshDrawInfo.ResolveFloat(draws["b"], "_Glow")); // not in the block: the material's value

        var read = new ParameterBlock();
        // Fills the block passed in instead of returning one.
        b.GetParameterBlock(read);
        Assert.Equal(Color.green, read.GetColor("_Color"));
        // Null takes the block away, and the next frame falls back to the material's red.
        b.SetParameterBlock(null);
        runner.RunFrame();
        Assert.False(b.HasParameterBlock());
        Assert.Equal((Vector4)Color.red, MeshDrawInfo.ResolveVector(MeshDraws().Single(d => d.source == b), "_Color"));
    }

    [Fact]
    public void Instance_materials_are_private_copies_and_shared_materials_stay_shared()
    {
        var shared = Unlit(Color.red);
        var a = MakeRenderer("a", Primitives.Quad(), shared, Vector3.Zero);
        var b = MakeRenderer("b", Primitives.Quad(), shared, Vector3.Zero);
        // Reading material clones the shared one and puts the clone in the renderer's slot;
        // reading sharedMaterial does not clone. That is why b is checked through sharedMaterial:
        // reading b.material would give it a copy of its own.
        var own = a.material!;
        own.color = Color.green;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);              // made once
        Assert.Same(own, a.sharedMaterial);        // and now the renderer's material
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        // The copy starts from the shared material's state, but values and keywords added to it
        // later do not travel back.
        var copy = new Material(shared);
        copy.SetFloat("_X", 1);
        copy.EnableKeyword("EMISSION");
        Assert.False(shared.HasProperty("_X"));
        Assert.False(shared.IsKeywordEnabled("EMISSION"));
    }

    [Fact]
    public void Opaque_draws_are_grouped_by_queue_and_material_and_transparent_ones_go_far_to_near()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), Color.black);
        var m1 = Unlit(Color.red); var m2 = Unlit(Color.green);
        // Queue 3000 is sorted as transparent and 1000 comes ahead of the queue the other
        // materials have by default.
        var glass = Unlit(Color.white); glass.renderQueue = 3000;
        var early = Unlit(Color.blue); early.renderQueue = 1000;
        var quad = Primitives.Quad();
        // Created in mixed order, so the sorted result cannot come from creation order. The camera
        // looks along +Z from z = -10, so z = 9 is 19 units away and z = 1 is 11.
        MakeRenderer("o1", quad, m1, new Vector3(0, 0, 1));
        MakeRenderer("t-near", quad, glass, new Vector3(0, 0, 1));
        MakeRenderer("o2", quad, m2, new Vector3(0, 0, 2));
        MakeRenderer("t-far", quad, glass, new Vector3(0, 0, 9));
        MakeRenderer("o3", quad, m1, new Vector3(0, 0, 3));
        MakeRenderer("bg", quad, early, new Vector3(0, 0, 4));

        // o1 and o3 share mesh and material: one instanced draw; the two glass quads do too, but stay single draws far to near
        runner.RunFrame();
        // An instanced draw has no single renderer to name, so it is labelled by the Z
        // translations (M43) of its copies. Take stops at count because the array may be longer
        // than the number of copies in use.
        string Name(DrawCommand d) => d.kind == DrawKind.Mesh ? ((Renderer)d.source!).name
            : "instanced z=" + string.Join(",", ((MeshInstances)d.payload!).matrices.Take(((MeshInstances)d.payload!).count).Select(m => m.M43).Order());
        var order = Draws.Where(d => d.kind is DrawKind.Mesh or DrawKind.MeshInstanced).Select(Name).ToList();
        Assert.Equal("bg", order[0]);
        // Which opaque group goes first is left open, so the two labels are sorted before
        // comparing.
        Assert.Equal(new[] { "instanced z=1,3", "o2" }, order.Skip(1).Take(2).Order());
        Assert.Equal(new[] { "t-far", "t-near" }, order.Skip(3));

        // With instancing off, o1 and o3 become two draws. The opaque part grows from two entries
        // to three, and the glass starts at index 4 instead of 3.
        ForwardRenderer.Install().instancing = false;
        runner.RunFrame();
        order = MeshDraws().Select(d => ((Renderer)d.source!).name).ToList();
        Assert.Equal("bg", order[0]);
        Assert.Equal(new[] { "t-far", "t-near" }, order.Skip(4));
        var opaque = order.Skip(1).Take(3).ToList();
        // A distance of 1 means that o2 does not come between them; either may be first.
        Assert.Equal(1, Math.Abs(opaque.IndexOf("o1") - opaque.IndexOf("o3"))); // same material together
    }

    /// <summary>
    /// Passes are numbered in the order written, so First is pass 0 and Second is pass 1.
    /// </summary>
    private const string TwoPass = """
        @shader Test/TwoPass
        @pass First
        @vertex
        in vec3 a_position; void main() { gl_Position = vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }
        @pass Second
        @blend One One
        @vertex
        in vec3 a_position; void main() { gl_Position = vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(0.5); }
        """;

    [Fact]
    public void Each_submesh_draws_with_its_material_and_every_pass_of_it()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var two = new Material(Shader.Parse(TwoPass, "two-pass test"));
        // The quad's four vertices are shared by two submeshes of one triangle each, so the two
        // can take different materials.
        var mesh = new Mesh("two parts") { vertices = Primitives.Quad().vertices };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        var r = MakeRenderer("r", mesh, Unlit(Color.red), Vector3.Zero);
        // Slot i gives the material of submesh i, and this array replaces the single material
        // passed to MakeRenderer. One pass for slot 0 and two for slot 1 make three draws.
        r.sharedMaterials = new Material?[] { Unlit(Color.red), two };

        runner.RunFrame();
        // Sorted by submesh and pass, so the test settles which draws exist and not their order.
        var d = MeshDraws().Select(x => (x.subMesh, ((Material)x.material!).shader!.name, x.pass)).OrderBy(x => x.subMesh).ThenBy(x => x.pass).ToList();
        Assert.Equal(new[] { (0, BuiltinShaders.UnlitName, 0), (1, "Test/TwoPass", 0), (1, "Test/TwoPass", 1) }, d);
    }

    private sealed class Stages : Behaviour, ICameraStageReceiver, IImageEffect
    {
        public readonly List<string> log = new();
        public string tag2 = "";
        public void OnCameraPreCull(Camera c) => log.Add("cull");
        public void OnCameraPreRender(Camera c) => log.Add("pre");
        public void OnCameraPostRender(Camera c) => log.Add("post");
        /// <summary>
        /// Logs where the effect was told to write: no target is the screen, the camera's texture
        /// is known by its name, and anything else is an intermediate. The Blit passes the picture
        /// on; without it the next step would get nothing from this effect.
        /// </summary>
        public void OnRenderImage(RenderTexture s, RenderTexture? d) { log.Add("effect" + tag2 + ":" + (d is null ? "screen" : d.name == "final" ? "final" : "temp")); RenderOps.Blit(s, d); }
    }

    [Fact]
    public void Render_stages_run_in_order_and_image_effects_chain_into_the_cameras_target()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        cam.targetTexture = new RenderTexture(64, 32, 16) { name = "final" };
        // Effects run in the order their components were added: A writes to an intermediate
        // texture, which B then reads to write the camera's target.
        var a = cam.gameObject.AddComponent<Stages>(); a.tag2 = "A";
        var b = cam.gameObject.AddComponent<Stages>(); b.tag2 = "B";
        var order = new List<string>();
        Action<Camera> listener = c => order.Add("global-pre:" + c.name);
        // The event is static and outlives this test, so the listener comes off in finally, even
        // when the frame throws.
        Camera.onPreRender += listener;
        try { runner.RunFrame(); }
        finally { Camera.onPreRender -= listener; }
        Assert.Equal(new[] { "cull", "pre", "post", "effectA:temp" }, a.log);
        Assert.Equal(new[] { "cull", "pre", "post", "effectB:final" }, b.log);
        var blits = Draws.Where(d => d.kind == DrawKind.Blit).ToArray();
        Assert.Equal(2, blits.Length);
        Assert.Same(cam.targetTexture, blits[1].target);
        // The intermediate texture between A and B has gone back to the pool by the end of the
        // frame.
        Assert.Equal(0, RenderTexture.temporaryCounts.inUse);
        Assert.Equal(new[] { "global-pre:cam" }, order);
    }

    [Fact]
    public void A_material_without_shader_draws_nothing_and_is_reported_once()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        // An unknown name leaves the material with no shader. The second argument names the
        // material, which the warning repeats.
        MakeRenderer("lost", Primitives.Quad(), new Material(Shader.Find("Custom/NotShipped"), "Orphan"), Vector3.Zero);
        // Three frames, so a warning given once per frame would show up as three entries instead
        // of one.
        runner.RunFrames(3);
        Assert.Empty(MeshDraws());
        // Shader.Find's own warning about the name comes first, once per process.
        var warnings = log.Messages(LogChannel.Warning).Where(w => !w.StartsWith("Shader.Find: no shader named 'Custom/NotShipped'", StringComparison.Ordinal));
        Assert.Equal(["Material 'Orphan' of renderer 'lost' has no shader; it draws nothing"], warnings);
    }

    [Fact]
    public void A_camera_copies_every_setting_of_another()
    {
        var a = MakeCamera("a", Vector3.Zero, Color.red, depth: 3);
        a.fieldOfView = 33; a.nearClipPlane = 1; a.farClipPlane = 50; a.cullingMask = 5; a.clearMode = ClearMode.DepthOnly;
        a.rect = new Rect(0, 0, 0.5f, 0.5f); a.orthographic = true; a.orthographicSize = 7; a.targetTexture = new RenderTexture(4, 4);
        // Starts with another colour and the default depth, so the equalities below can hold only
        // through CopyFrom.
        var b = MakeCamera("b", Vector3.One, Color.blue);
        b.CopyFrom(a);
        Assert.Equal((33f, 1f, 50f, 5, ClearMode.DepthOnly, 3f, true, 7f), (b.fieldOfView, b.nearClipPlane, b.farClipPlane, b.cullingMask, b.clearMode, b.depth, b.orthographic, b.orthographicSize));
        Assert.Equal((a.rect, a.backgroundColor, a.targetTexture), (b.rect, b.backgroundColor, b.targetTexture));
        // The projection is worked out from the settings, so this checks that the copied values
        // also take effect together.
        Assert.Equal(a.projectionMatrix, b.projectionMatrix);
    }

    [Fact]
    public void The_temporary_pool_reuses_released_textures_of_the_same_kind()
    {
        // Released and asked for again, a comes back as b. While b is held, c needs a new texture,
        // and d needs another because its stencil makes it a different kind.
        var a = RenderTexture.GetTemporary(64, 64, 24);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 64, 24);
        var c = RenderTexture.GetTemporary(64, 64, 24);
        var d = RenderTexture.GetTemporary(64, 64, 24, stencil: true);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.True(d.hasStencil && d.depthBits == 24);
        // Four requests made three textures, since a and b are one, and all three are still held.
        // The counts cover the whole pool, so the test needs it empty at the start.
        Assert.Equal((3, 3), RenderTexture.temporaryCounts);
        // The pool refuses a texture it did not hand out, and Blit refuses to read and write the
        // same texture.
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(8, 8)));
        Assert.Throws<ArgumentException>(() => RenderOps.Blit(b, b));
    }

    [Fact]
    public void Camera_matrices_follow_the_engine_axes()
    {
        var cam = MakeCamera("cam", new Vector3(1, 2, 3), Color.black);
        cam.transform.rotation = Rotations.Euler(0, 90, 0); // looks along +X
        var p = Vector3.Transform(new Vector3(11, 2, 3), cam.worldToCameraMatrix);
        // View space looks along +Z, so a point 10 units ahead has Z = 10, not -10 as in the usual
        // OpenGL convention.
        Assert.Equal(10f, p.Z, 3);
        var back = Vector3.Transform(p, cam.cameraToWorldMatrix);
        Assert.Equal(11f, back.X, 3);
        // a point straight ahead lands in the middle of the screen, a point up and ahead in the top half
        var s = cam.WorldToScreenPoint(new Vector3(11, 2, 3));
        // The headless screen is 320 by 240, so its middle is (160, 120). Screen Y grows upwards,
        // as the next check shows.
        Assert.Equal(160f, s.X, 1); Assert.Equal(120f, s.Y, 1);
        Assert.True(cam.WorldToScreenPoint(new Vector3(11, 4, 3)).Y > 120);
        var ray = cam.ScreenPointToRay(new Vector3(160, 120, 0));
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitX) < 1e-3f);
        cam.orthographic = true; cam.orthographicSize = 2;
        Assert.Equal(180f, cam.WorldToScreenPoint(new Vector3(11, 3, 3)).Y, 1); // 1 unit up of a half-height of 2 = a quarter of the screen up
        // The rect is in fractions of the screen: 0.5 of 320 gives both the left edge and the
        // width of 160, and the full height is 240.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(160, 0, 160, 240), cam.pixelRect);
    }

    /// <summary>
    /// Submesh s has three vertices of its own, so submesh 2 uses 6, 7 and 8. The index ranges
    /// follow one another, which lets neighbouring submeshes go out as one range.
    /// </summary>
    private static Mesh Triangles(int submeshes)
    {
        var m = new Mesh("strip") { vertices = Enumerable.Range(0, submeshes * 3).Select(i => new Vector3(i * 0.1f, i % 3 * 0.1f, 0)).ToArray() };
        m.subMeshCount = submeshes;
        for (int s = 0; s < submeshes; s++) m.SetTriangles([s * 3, s * 3 + 1, s * 3 + 2], s);
        return m;
    }

    private const string TwoPasses = """
        @shader Test/TwoPasses
        @pass A
        @vertex
        in vec3 a_position; uniform mat4 u_mvp; void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }
        @pass B
        @vertex
        in vec3 a_position; uniform mat4 u_mvp; void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 o; void main() { o = vec4(0.5); }
        """;

    [Fact]
    public void Consecutive_submeshes_with_one_material_are_one_draw_and_other_materials_or_several_passes_split_them()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        Material a = Unlit(Color.white), b = Unlit(Color.red), twice = new(Shader.Parse(TwoPasses, "two.shader"));
        var merged = MakeRenderer("merged", Triangles(6), a, Vector3.Zero);
        // slot 6 is past the last submesh: it draws submesh 5 again, on its own
        merged.sharedMaterials = [a, a, b, a, a, a, a];
        var passes = MakeRenderer("passes", Triangles(2), twice, new Vector3(1, 0, 0));
        passes.sharedMaterials = [twice, twice];

        runner.RunFrame();

        // Writes a draw as first submesh + number of submeshes. A draw of one submesh may carry a
        // count of 0, hence the Max.
        string Of(DrawCommand d) => ((Renderer)d.source!).name + " " + d.subMesh + "+" + Math.Max(1, d.subMeshCount) + (d.pass > 0 ? " p" + d.pass : "");
        var draws = MeshDraws().Select(Of).Order().ToArray();
        // Slots 0 and 1 make one run, b breaks it at 2, and 3 to 5 make the next. The two-pass
        // material is not merged although both slots have it: 2 submeshes with 2 passes are 4
        // draws.
        Assert.Equal(new[] { "merged 0+2", "merged 2+1", "merged 3+3", "merged 5+1", "passes 0+1", "passes 0+1 p1", "passes 1+1", "passes 1+1 p1" }, draws);

        ForwardRenderer.Install().mergeSubmeshDraws = false;
        runner.RunFrame();
        // Without merging there is one draw per slot and pass: 7 slots, and 2 slots with 2 passes.
        Assert.Equal(7 + 4, MeshDraws().Count);
        Assert.All(MeshDraws(), d => Assert.True(d.subMeshCount <= 1));
    }

    [Fact]
    public void Each_renderer_draws_its_one_material_slots_as_one_range_among_others_of_that_material_and_instanced_slots_only_once()
    {
        MakeCamera("cam", new Vector3(0, 0, -8), Color.black);
        Material a = Unlit(Color.white), b = Unlit(Color.red);
        // merged characters: a mesh each, one material: their slots' entries interleave in the sort
        foreach (var (name, x) in new[] { ("c1", -3f), ("c2", -2f), ("c3", -1f) })
            MakeRenderer(name, Triangles(3), a, new Vector3(x, 0, 0)).sharedMaterials = [a, a, a];
        // one mesh shared: slot 0 of "s1" and "s2" and slot 1 of all three are instanced copies; "s3" alone has b
        // in slot 0, "s4" alone shares nothing
        var shared = Triangles(2);
        MakeRenderer("s1", shared, a, new Vector3(1, 0, 0)).sharedMaterials = [a, a];
        MakeRenderer("s2", shared, a, new Vector3(2, 0, 0)).sharedMaterials = [a, a];
        MakeRenderer("s3", shared, a, new Vector3(3, 0, 0)).sharedMaterials = [b, a];
        // Has a mesh of its own, so nothing can be instanced with it. Its x equals that of s1,
        // which is harmless to the lookup below only because it is never an instanced copy.
        MakeRenderer("s4", Triangles(2), b, new Vector3(1, 2, 0)).sharedMaterials = [b, b];

        runner.RunFrame();

        // Instanced copies are traced back to their renderer by the X translation of their matrix
        // (M41), so the instanced renderers need different x positions.
        var names = new Dictionary<float, string> { [-3] = "c1", [-2] = "c2", [-1] = "c3", [1] = "s1", [2] = "s2", [3] = "s3" };
        var drawn = new List<string>();
        foreach (var d in Draws)
        {
            // Spreads a merged range into its slots, so that "c1 0+3" adds c1/0, c1/1 and c1/2. A
            // slot left out or drawn twice then changes the list.
            if (d.kind == DrawKind.Mesh)
                for (int s = d.subMesh; s < d.subMesh + Math.Max(1, d.subMeshCount); s++) drawn.Add(((Renderer)d.source!).name + "/" + s);
            else if (d.kind == DrawKind.MeshInstanced && d.payload is MeshInstances inst)
                for (int i = 0; i < inst.count; i++) drawn.Add(names[inst.matrices[i].M41] + "/" + d.subMesh + " copy");
        }
        Assert.Equal(new[] { "c1/0", "c1/1", "c1/2", "c2/0", "c2/1", "c2/2", "c3/0", "c3/1", "c3/2",
            "s1/0 copy", "s1/1 copy", "s2/0 copy", "s2/1 copy", "s3/0", "s3/1 copy", "s4/0", "s4/1" }, drawn.Order().ToArray());
        // The ranges themselves: s3 keeps slot 0 alone because its slot 1 went out with the
        // copies, and s1 and s2 have no plain draw left.
        Assert.Equal(new[] { "c1 0+3", "c2 0+3", "c3 0+3", "s3 0+1", "s4 0+2" },
            MeshDraws().Select(d => ((Renderer)d.source!).name + " " + d.subMesh + "+" + Math.Max(1, d.subMeshCount)).Order().ToArray());
    }
}

/// <summary>
/// Checks the lighting choices made on the CPU: the reflection probe the renderer attaches to a
/// mesh draw's payload, and the light that SceneLighting picks as the sun.
/// </summary>
public sealed class LightingRecordTests : HeadlessRenderTest
{
    [Fact]
    public void A_renderer_reflects_the_probe_whose_box_holds_its_centre_and_the_sun_is_the_first_directional_light()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var m = new Material(Shader.Find(BuiltinShaders.StandardName)!);
        var inside = MakeRenderer("inside", Primitives.Sphere(8, 6), m, new Vector3(10, 0, 0));
        var outside = MakeRenderer("outside", Primitives.Sphere(8, 6), m, new Vector3(0, 0, 0));
        var probe = new GameObject("probe").AddComponent<ReflectionProbe>();
        probe.transform.position = new Vector3(10, 0, 0);
        // The centre is an offset from the object's position, so the box is centred on (10, 1, 0)
        // and spans x 9 to 11, y -1 to 3 and z -1 to 1. It holds the sphere at (10, 0, 0) but not
        // the one at the origin.
        probe.center = new Vector3(0, 1, 0);
        probe.size = new Vector3(2, 4, 2);
        probe.customBakedTexture = new Cubemap(4);
        // Stands far enough back to see both spheres. Its draws are picked out by camera name
        // below, because "cam" draws the sphere at the origin too and the name would then be a
        // repeated key.
        MakeCamera("wide", new Vector3(5, 0, -30), Color.black);

        runner.RunFrame();
        var draws = MeshDraws().Where(d => ((Camera)d.camera!).name == "wide").ToDictionary(d => ((Renderer)d.source!).name);
        Assert.Same(probe, ((MeshDrawInfo)draws["inside"].payload!).probe);
        Assert.Null(((MeshDrawInfo)draws["outside"].payload!).probe);
        Assert.Equal(new Bounds(new Vector3(10, 1, 0), new Vector3(2, 4, 2)), probe.bounds);

        // Neither light is given a type, so both are directional by default; the lamp is made a
        // point light and cannot be the sun.
        var first = new GameObject("sun1").AddComponent<Light>();
        var second = new GameObject("sun2").AddComponent<Light>();
        new GameObject("lamp").AddComponent<Light>().type = LightKind.Point;
        Assert.Same(first, SceneLighting.sun);
        // A disabled light is passed over at the next read, with no frame run in between.
        first.enabled = false;
        Assert.Same(second, SceneLighting.sun);
        _ = (inside, outside);
    }
}
