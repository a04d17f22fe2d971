/*
 * Checks that skinned vertices follow their bones, first in the mesh BakeMesh fills, then in the
 * draws of a frame, and last in rendered pixels. The set-up keeps one order: assign mesh, bones
 * and weights, bind while the bones are at rest, and only then move a bone. Vertices shift by the
 * difference between the bound and the current pose, so a bone moved before binding would leave
 * them where they were.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.Animation;

public sealed class SkinnedMeshTests : HeadlessRenderTest
{
    /// <summary>A strip of four vertices along +X; the two at x ≥ 1 follow the second bone.</summary>
    private static (SkinnedMeshRenderer r, Transform upper, Transform lower) Arm()
    {
        var root = new GameObject("arm");
        var upper = new GameObject("upper").transform;
        upper.SetParent(root.transform, false);
        var lower = new GameObject("lower").transform;
        lower.SetParent(upper, false);
        // Puts the joint at x = 1, exactly on the third vertex.
        lower.localPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh("strip") { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) } };
        mesh.normals = new[] { Axes.Up, Axes.Up, Axes.Up, Axes.Up };
        mesh.SetTriangles(new[] { 0, 1, 2, 1, 3, 2 }, 0);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        // The bone indices in the weights are positions in this array: 0 is upper, 1 is lower.
        r.bones = new Transform?[] { upper, lower };
        r.rootBone = upper;
        // One entry per vertex, in vertex order. The vertex at the joint is shared half and half,
        // with lower listed first.
        r.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            new BoneWeight { boneIndex0 = 1, weight0 = 0.5f, boneIndex1 = 0, weight1 = 0.5f },
            new BoneWeight { boneIndex0 = 1, weight0 = 1 },
        };
        r.BindToCurrentPose();
        return (r, upper, lower);
    }

    [Fact]
    public void Defaults_follow_the_property_table()
    {
        var r = new GameObject("s").AddComponent<SkinnedMeshRenderer>();
        Assert.Empty(r.bones);
        Assert.Null(r.rootBone);
        Assert.Null(r.sharedMesh);
        Assert.Equal(SkinWeights.Auto, r.quality);
        Assert.False(r.updateWhenOffscreen);
        Assert.True(r.skinnedMotionVectors);
        Assert.Equal(default, r.localBounds);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        var (r, _, lower) = Arm();
        lower.localRotation = Rotations.Euler(0, 0, 90);   // +X turns to +Y
        var baked = new Mesh();
        r.BakeMesh(baked);
        var v = baked.vertices;
        Assert.Equal(new Vector3(0.5f, 0, 0), v[1]);
        // Relative to the joint this vertex lies at (1, 0, 0); the turn makes that (0, 1, 0), and
        // adding the joint gives (1, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), v[3]) < 1e-4f, v[3].ToString());
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), v[2]) < 1e-4f, v[2].ToString());   // the joint does not move
        // Normals turn with the bone as well: +Y becomes -X.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), baked.normals[3]) < 1e-4f);

        r.quality = SkinWeights.Bone1;
        // Raises the joint by 1. Blending both bones would put its vertex at y = 0.5, while one
        // bone takes it the full way to 1. Its weights are equal, so lower, listed first, has to
        // win.
        lower.localPosition = new Vector3(1, 1, 0);
        r.BakeMesh(baked);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), baked.vertices[2]) < 1e-4f, "one bone: the heaviest alone moves the joint");
    }

    [Fact]
    public void The_skinned_mesh_is_what_the_pipeline_draws_after_the_frame_animated()
    {
        MakeCamera("cam", new Vector3(1, 0, -10), Color.black);
        var (r, upper, _) = Arm();
        // A frame in the bound pose comes first, so the next one has to skin again and not reuse
        // the earlier result.
        runner.RunFrame();
        upper.localPosition = new Vector3(0, 2, 0);
        runner.RunFrame();
        var draw = MeshDraws().Single(d => d.source == r);
        var mesh = (Mesh)draw.mesh!;
        // The skinned result goes into a mesh of its own, and the shared mesh keeps its bound
        // vertices.
        Assert.NotSame(r.sharedMesh, mesh);
        Assert.Equal(2f, mesh.vertices[0].Y, 4);
        Assert.Equal(0f, r.sharedMesh!.vertices[0].Y);
    }
}

public sealed class SkinnedMeshWindowTests : WindowRenderTest
{
    public SkinnedMeshWindowTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void A_quad_skinned_to_a_moved_bone_is_drawn_where_the_bone_took_it()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var root = new GameObject("skin");
        var bone = new GameObject("bone").transform;
        bone.SetParent(root.transform, false);
        var quad = Primitives.Quad();
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = quad;
        r.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0, 1, 0, 1) };
        r.bones = new Transform?[] { bone };
        // Gives every vertex wholly to the one bone, so the quad moves without bending.
        var w = new BoneWeight[quad.vertexCount];
        for (int i = 0; i < w.Length; i++) w[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1 };
        r.boneWeights = w;
        // Binds with the bone at the origin; the later shift of 1.2 is what carries the quad to
        // the right.
        r.BindToCurrentPose();
        r.updateWhenOffscreen = true;
        bone.localPosition = new Vector3(1.2f, 0, 0);

        var px = RenderFrame();   // skinning runs after the frame's updates, before its rendering
        Pixels.AssertNear(new Color32(0, 255, 0, 255), px.AtFraction(0.72f, 0.5f), where: "right of centre, where the bone went");
        Pixels.AssertNear(new Color32(0, 0, 0, 255), px.AtFraction(0.3f, 0.5f), where: "left, where the quad was bound");
    }
}
