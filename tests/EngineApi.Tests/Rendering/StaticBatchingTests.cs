/*
 * Checks that static batching merges renderers under a root into combined meshes, and that members
 * return to ordinary drawing when their batch is destroyed. Each test parents its renderers to one
 * root, calls StaticBatching.Combine and inspects the StaticBatchRenderer objects created beneath
 * it. It then runs frames on the headless device and reads the recorded draw commands, so results
 * are judged by which object issued each draw and not by pixels.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

public sealed class StaticBatchingTests : HeadlessRenderTest
{
    private static Material Unlit(string name) => new(Shader.Find(BuiltinShaders.UnlitName)!) { name = name };

    /// <summary>
    /// Submesh 1 uses only vertices 4 to 7 and its first triangle is 4, 6, 5. A mesh combined from
    /// it therefore starts with vertices 4 and 6, which the vertex and uv2 checks depend on.
    /// </summary>
    private static Mesh TwoQuads()
    {
        var m = new Mesh("two") { vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(2, 0, 0), new(3, 0, 0), new(3, 1, 0), new(2, 1, 0)] };
        m.uv2 = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.subMeshCount = 2;
        m.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        m.SetTriangles([4, 6, 5, 4, 7, 6], 1);
        return m;
    }

    [Fact]
    public void Members_join_one_batch_per_material_and_lightmap_with_their_placement_baked_in()
    {
        var root = new GameObject("root");
        var a = Unlit("a"); var b = Unlit("b");
        var two = MakeRenderer("two", TwoQuads(), a, new Vector3(10, 0, 0));
        two.sharedMaterials = [a, b];
        two.lightmapIndex = 0;
        two.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        var extra = MakeRenderer("extra", TwoQuads(), a, Vector3.Zero);
        extra.sharedMaterials = [a, b, b];                   // the third material draws the last submesh again
        var noShader = MakeRenderer("bare", TwoQuads(), new Material((Shader?)null, "none"), Vector3.Zero);
        foreach (var r in new[] { two, extra, noShader }) r.transform.SetParent(root.transform, true);

        Assert.Equal(4, StaticBatching.Combine(root));       // (a, 0), (b, 0), (a, −1), (b, −1)
        Assert.False(noShader.isPartOfStaticBatch);
        var batches = root.GetComponentsInChildren<StaticBatchRenderer>();
        var bLit = batches.Single(x => x.sharedMaterial == b && x.lightmapIndex == 0);
        // Vertex 4 is (2, 0, 0) and its renderer stands at x = 10, hence 12.
        Assert.Equal(new Vector3(12, 0, 0), bLit.combinedMesh!.vertices[0]);
        Assert.Equal(new Vector2(0.25f, 0), bLit.combinedMesh.uv2[0]);
        // Vertex 6 has uv2 (1, 1), so the baked value is (1, 1) × 0.5 + (0.25, 0) = (0.75, 0.5).
        Assert.Equal(new Vector2(0.75f, 0.5f), bLit.combinedMesh.uv2[1]);   // vertices in the order the triangles first use them
        // The scale and offset already sit in uv2, so the batch carries the identity; any other
        // value would apply them twice.
        Assert.Equal(new Vector4(1, 1, 0, 0), bLit.lightmapScaleOffset);
        var bUnlit = batches.Single(x => x.sharedMaterial == b && x.lightmapIndex == -1);
        // Both entries come from "extra", whose second and third material slots each add submesh
        // 1.
        Assert.Equal(2, bUnlit.memberCount);
        Assert.Equal(0, StaticBatching.Combine(root));       // batched renderers are not batched twice

        runner.RunFrame();                                    // no camera: nothing drawn, nothing fails
        var cam = MakeCamera("cam", new Vector3(1, 0, -10), Color.black);
        runner.RunFrame();
        // "two" (x 10 to 13) is outside the view: its two batches draw nothing, the other member's two draw whole
        var draws = MeshDraws();
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Equal(-1, ((StaticBatchRenderer)d.source!).lightmapIndex));
        Assert.All(draws, d => Assert.Equal(0, d.subMesh));
        cam.transform.position = new Vector3(6, 0, -20);
        runner.RunFrame();
        Assert.Equal(4, MeshDraws().Count);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Destroying_a_batch_gives_its_members_back_to_ordinary_drawing()
    {
        var root = new GameObject("root");
        var r = MakeRenderer("one", Primitives.Cube(), Unlit("a"), Vector3.Zero);
        r.transform.SetParent(root.transform, true);
        MakeCamera("cam", new Vector3(0, 0, -10), Color.black);
        StaticBatching.Combine(root);
        var batch = root.GetComponentInChildren<StaticBatchRenderer>()!;
        var mesh = batch.combinedMesh!;
        EngineApi.Object.DestroyImmediate(batch.gameObject);
        Assert.True(mesh.isDestroyed);
        Assert.False(r.isPartOfStaticBatch);
        runner.RunFrame();
        // The single draw must come from the renderer itself, which shows that it is neither lost
        // nor drawn twice.
        Assert.Same(r, Assert.Single(MeshDraws()).source);
    }
}
