/*
 * Checks how MeshCombiner turns the skinned parts under a character's "skin" child into one
 * SkinnedMeshRenderer on the root, and how MatrixUtil maps pixels to world space. Character builds
 * the skeleton and the skin child, and Part hangs small skinned meshes below it. A test adds the
 * combiner after the parts, runs a frame so that it finds the skin root and bones, then calls
 * Combine and inspects the root's renderer. The runner's 320 × 240 screen is what the pixel test
 * relies on.
 */
using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.effects;

/// <summary>Merging a character's skinned parts into one skinned renderer on its root.</summary>
public class MeshCombinerTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly Material _a, _b;

    /// <summary>
    /// Static frame and rendering state is reset before the runner is created, so that nothing left
    /// by an earlier test class takes part in these frames.
    /// </summary>
    public MeshCombinerTests()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.02f, 320, 240);
        ForwardRenderer.Install();
        _a = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { name = "a" };
        _b = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { name = "b" };
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    /// <summary>A character root with a skeleton of <paramref name="boneCount"/> bones "b0".. in a chain and a "skin" child.</summary>
    private static (GameObject root, Transform skin, Transform[] skeleton) Character(int boneCount)
    {
        var root = new GameObject("hero");
        var skeleton = new Transform[boneCount];
        var parent = root.transform;
        for (int i = 0; i < boneCount; i++)
        {
            var b = new GameObject("b" + i).transform;
            b.SetParent(parent, false);
            // The first bone sits at the root and the others one unit above their parent, so b2
            // rests at height 2. Moving or turning a bone carries along the bones after it in the
            // chain.
            b.localPosition = new Vector3(0, i == 0 ? 0 : 1, 0);
            skeleton[i] = b;
            parent = b;
        }
        var skin = new GameObject("skin").transform;
        skin.SetParent(root.transform, false);
        return (root, skin, skeleton);
    }

    /// <summary>A part with one triangle per submesh (its own three vertices each), vertex v on bone v mod bones.</summary>
    private static SkinnedMeshRenderer Part(Transform skin, string name, int submeshes, Transform?[] bones, params Material[] mats)
    {
        var go = new GameObject(name);
        go.transform.SetParent(skin, false);
        var mesh = new Mesh(name);
        var v = new Vector3[submeshes * 3];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i, i % 3, 0);
        mesh.vertices = v;
        mesh.subMeshCount = submeshes;
        // Submesh 1 uses vertices 3, 4 and 5, so submeshes share no vertices and can be merged or
        // compared separately.
        for (int s = 0; s < submeshes; s++) mesh.SetTriangles([s * 3, s * 3 + 1, s * 3 + 2], s);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterials = mats;
        r.bones = bones;
        var w = new BoneWeight[v.Length];
        for (int i = 0; i < w.Length; i++) w[i] = new BoneWeight { boneIndex0 = i % bones.Length, weight0 = 1 };
        r.boneWeights = w;
        // Binding comes last, once the bones are assigned, and takes the pose at this moment as
        // the rest pose. A test that wants visible deformation must move the bones after calling
        // Part.
        r.BindToCurrentPose();
        return r;
    }

    /// <summary>
    /// Bones are repeated for each merged submesh instead of being shared. The body's two submeshes
    /// fill slots 0 to 29 and 30 to 59 and the hat takes slot 60, so slot 35 is bone 5 of the
    /// second submesh. Materials follow the same submesh order: a and b from the body, then b from
    /// the hat.
    /// </summary>
    [Fact]
    public void Each_submesh_becomes_an_entry_with_the_parts_bones_bound_by_name_again()
    {
        var (root, skin, skeleton) = Character(30);
        var part = Part(skin, "body", 2, skeleton, _a, _b);
        Part(skin, "hat", 1, [skeleton[29]], _b);
        var combiner = root.AddComponent<MeshCombiner>();
        _runner.RunFrame();
        Assert.Same(skin, combiner.skinRoot);
        Assert.Equal(34, combiner.myBones!.Length);   // root, 30 bones, skin, body, hat
        combiner.Combine();

        var target = root.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(3, target.sharedMesh!.subMeshCount);
        Assert.Equal(61, target.bones.Length);         // 2 entries × 30 bones + 1
        Assert.Equal(skeleton[5], target.bones[35]);
        Assert.Equal(new[] { _a, _b, _b }, target.sharedMaterials);
        // The part's own renderer is switched off, or the character would be drawn twice.
        Assert.False(part.enabled);
        Assert.False(target.receiveShadows);
        Assert.Equal(ShadowCasting.Off, target.shadowCastingMode);
        Assert.False(target.updateWhenOffscreen);
    }

    /// <summary>
    /// The bones are moved only after combining, so both the merged mesh and the untouched part
    /// must deform from the same rest pose. A second Combine still finds the body although the
    /// first one disabled its renderer, and it destroys the mesh it replaces, so that repeated
    /// combining does not pile up meshes.
    /// </summary>
    [Fact]
    public void The_merged_mesh_skins_like_its_parts_and_a_second_combine_replaces_the_first_mesh()
    {
        var (root, skin, skeleton) = Character(3);
        var body = Part(skin, "body", 2, skeleton, _a, _b);
        var combiner = root.AddComponent<MeshCombiner>();
        _runner.RunFrame();
        combiner.Combine();
        var target = root.GetComponent<SkinnedMeshRenderer>()!;
        // Vertex 1 hangs on bone 1, one unit to its side. The quarter turn swings that offset onto
        // the y axis and the root bone's shift adds 2 in x, so the vertex must leave its rest
        // position (1, 1, 0).
        skeleton[1].localRotation = Rotations.Euler(0, 0, 90);
        skeleton[0].localPosition = new Vector3(2, 0, 0);
        _runner.RunFrame();

        var merged = new Mesh(); target.BakeMesh(merged);
        var alone = new Mesh(); body.BakeMesh(alone);
        var m = merged.vertices; var a = alone.vertices;
        Assert.Equal(a.Length, m.Length);
        // Vertices are compared index by index, which works because the body is the only part and
        // merging keeps its vertex order.
        for (int i = 0; i < a.Length; i++) Assert.True(Vector3.Distance(a[i], m[i]) < 1e-4f, "vertex " + i + ": " + m[i] + " against " + a[i]);
        Assert.NotEqual(new Vector3(1, 1, 0), a[1]);    // the pose really moved it

        var first = target.sharedMesh!;
        combiner.Combine();
        Assert.True(first.isDestroyed);
        Assert.NotSame(first, target.sharedMesh);
        Assert.Equal(2, target.sharedMesh!.subMeshCount);
    }

    /// <summary>
    /// Bones are looked up by name in depth-first order below the root: hero, b0, b1, then the
    /// second b0. The part's "b0" therefore resolves to skeleton[0] even though it referenced the
    /// duplicate. "nowhere" lies outside the hero and gets no slot, so bones and bind poses both
    /// shrink from 3 to 2 and stay the same length.
    /// </summary>
    [Fact]
    public void A_duplicated_bone_name_binds_to_the_first_found_and_an_unknown_one_is_skipped()
    {
        var (root, skin, skeleton) = Character(2);
        var dup = new GameObject("b0").transform;       // a second "b0", later in depth-first order
        dup.SetParent(skeleton[1], false);
        var stray = new GameObject("nowhere").transform;
        Part(skin, "body", 1, [skeleton[1], dup, stray], _a);
        var combiner = root.AddComponent<MeshCombiner>();
        _runner.RunFrame();
        combiner.Combine();
        var target = root.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new Transform?[] { skeleton[1], skeleton[0] }, target.bones);
        Assert.Equal(2, target.bindposes.Length);
    }

    /// <summary>
    /// Missing materials become null entries, which keeps material slot and submesh index in step:
    /// three submeshes with one material give a, null, null.
    /// </summary>
    [Fact]
    public void Fewer_materials_than_submeshes_leave_the_extra_submesh_undrawn_as_on_the_part()
    {
        var (root, skin, skeleton) = Character(1);
        Part(skin, "body", 3, skeleton, _a);
        var combiner = root.AddComponent<MeshCombiner>();
        _runner.RunFrame();
        combiner.Combine();
        Assert.Equal(new Material?[] { _a, null, null }, root.GetComponent<SkinnedMeshRenderer>()!.sharedMaterials);
    }

    /// <summary>
    /// Covers two ways of having no mesh: the cape's reference is null, while the belt still refers
    /// to a mesh that has been destroyed. Both are left out with their renderers on, so only the
    /// body's material reaches the merged renderer.
    /// </summary>
    [Fact]
    public void A_part_without_a_mesh_keeps_its_renderer_and_is_named_in_the_log_while_the_others_merge()
    {
        using var log = Log.Capture();
        var (root, skin, skeleton) = Character(1);
        var body = Part(skin, "body", 1, skeleton, _a);
        var empty = Part(skin, "cape", 1, skeleton, _b);
        empty.sharedMesh = null;
        var gone = Part(skin, "belt", 1, skeleton, _b);
        EngineApi.Object.DestroyImmediate(gone.sharedMesh!);
        var combiner = root.AddComponent<MeshCombiner>();
        _runner.RunFrame();
        combiner.Combine();
        Assert.False(body.enabled);
        Assert.True(empty.enabled);
        Assert.True(gone.enabled);
        Assert.Equal(new Material?[] { _a }, root.GetComponent<SkinnedMeshRenderer>()!.sharedMaterials);
        Assert.Contains("MeshCombiner.Combine: part 'cape' of 'hero' has no mesh; its renderer is kept and it is not merged", log.Messages(LogChannel.Warning));
        Assert.Contains("MeshCombiner.Combine: part 'belt' of 'hero' has no mesh; its renderer is kept and it is not merged", log.Messages(LogChannel.Warning));
    }

    /// <summary>
    /// Without a "skin" child, Combine must return before it adds a renderer to the root, so the
    /// absence of the component is the check.
    /// </summary>
    [Fact]
    public void Without_a_skin_child_Combine_does_nothing()
    {
        var root = new GameObject("bare");
        var combiner = root.AddComponent<MeshCombiner>();
        _runner.RunFrame();
        combiner.Combine();
        Assert.Null(root.GetComponent<SkinnedMeshRenderer>());
    }

    /// <summary>
    /// Takes pixels through the matrix into the world and back through the camera. The camera is
    /// moved and turned so that a matrix ignoring its pose would fail, and it carries the
    /// MainCamera tag because the matrix call receives no camera.
    /// </summary>
    [Fact]
    public void The_screen_matrix_puts_a_pixel_where_the_main_camera_shows_it()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = new Vector3(1, 2, -3);
        go.transform.rotation = Rotations.Euler(10, 20, 0);
        var cam = go.AddComponent<Camera>();
        _runner.RunFrame();
        var m = MatrixUtil.getRenderMeshToScreenSpaceMat();
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(160, 120), new Vector2(300, 20) })
        {
            // The pixel goes in with depth 0 and must land 0.01 beyond the near plane, just inside
            // the visible range; (160, 120) is the screen centre.
            var world = Vector3.Transform(new Vector3(px, 0), m);
            var screen = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(px, new Vector2(screen.X, screen.Y)) < 0.05f, px + " shows at " + screen);
            Assert.Equal(cam.nearClipPlane + 0.01f, screen.Z, 3);
        }
    }
}
