/*
 * Tests static batching at two levels: StaticBatchRoot.doCombineStaticBatch, which moves listed
 * objects under staticRootGo over several frames, and StaticBatching.Combine, which merges the
 * renderers below a root at once. Prop builds the cubes, Moved counts those already moved, and
 * MeshDraws picks the mesh draws from the headless device. FrameLoop and RenderingState are
 * static, so the constructor resets them before it creates the runner and Dispose resets them
 * again.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

/// <summary>The batching routine's frame breaks and the engine's batches as the recording device sees them.</summary>
public class StaticBatchTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly Material _red, _green;
    /// <summary>
    /// One mesh shared by the props; its 24 vertices go into the combined vertex count checked
    /// below.
    /// </summary>
    private readonly Mesh _cube = Primitives.Cube();

    public StaticBatchTests()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.02f, 320, 240);
        // single draws, so that what batching saves is counted against one draw per renderer
        ForwardRenderer.Install().instancing = false;
        _red = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { name = "red", color = new Color(1, 0, 0, 1) };
        _green = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { name = "green", color = new Color(0, 1, 0, 1) };
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    private GameObject Prop(string name, Material m, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = _cube;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>
    /// Counts the direct children of staticRootGo that are props. Children holding a
    /// StaticBatchRenderer are skipped, so the figure means the same before and after batching. A
    /// root that has not been created yet counts as 0.
    /// </summary>
    private static int Moved(StaticBatchRoot root)
    {
        if (root.staticRootGo is null) return 0;
        int n = 0;
        var t = root.staticRootGo.transform;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).GetComponent<StaticBatchRenderer>() is null) n++;
        return n;
    }

    /// <summary>
    /// The first number is the count right after the call, the others after each frame. With entry
    /// 10 missing, the call moves entry 0 (1), the next step runs through entry 20 and moves 19
    /// more (20), and the last moves 21 to 24 (24). With entry 0 missing there is no break at once,
    /// so the call itself moves entries 1 to 10.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 1, 11, 21, 25 })]        // breaks after entries 0, 10 and 20
    [InlineData(10, new[] { 1, 20, 24, 24 })]        // a missing entry at 10 takes no break there
    [InlineData(0, new[] { 10, 20, 24, 24 })]
    public void The_routine_breaks_after_every_tenth_entry_then_batches(int missing, int[] movedAfterEachStep)
    {
        var host = new GameObject("scene").AddComponent<StaticBatchRoot>();
        var list = new GameObject?[25];
        for (int i = 0; i < 25; i++) if (i != missing) list[i] = Prop("p" + i, i % 2 == 0 ? _red : _green, new Vector3(i, 0, 10));
        host.staticGameObjects = list;
        // The call runs up to its first break before returning, so the first count is taken
        // without a frame.
        host.doCombineStaticBatch();
        var moved = new List<int> { Moved(host) };
        // Sampled while entries are still waiting to be moved; no renderer may join a batch before
        // the last one has been.
        bool batchedEarly = list.Any(g => g?.GetComponent<MeshRenderer>()!.isPartOfStaticBatch == true);
        // A full list needs all three frames. With a missing entry the work ends one frame sooner,
        // and the last count shows that nothing moves afterwards.
        for (int f = 0; f < 3; f++) { _runner.RunFrame(); moved.Add(Moved(host)); }
        Assert.Equal(movedAfterEachStep, moved);
        Assert.False(batchedEarly);
        foreach (var go in list)
        {
            if (go is null) continue;
            var r = go.GetComponent<MeshRenderer>()!;
            Assert.True(r.isPartOfStaticBatch);
            Assert.False(r.receiveShadows);
            Assert.Equal(ShadowCasting.Off, r.shadowCastingMode);
        }
        // Repeating the call must reuse the root object, not create a second one.
        var first = host.staticRootGo;
        host.doCombineStaticBatch();
        Assert.Same(first, host.staticRootGo);
    }

    [Fact]
    public void Incomplete_objects_stay_where_they_are_and_still_count_towards_the_break()
    {
        var host = new GameObject("scene").AddComponent<StaticBatchRoot>();
        var list = new GameObject?[12];
        // Entry 0 has neither mesh filter nor renderer, and it sits where the first break falls.
        for (int i = 0; i < 12; i++) list[i] = i == 0 ? new GameObject("empty") : Prop("p" + i, _red, Vector3.Zero);
        host.staticGameObjects = list;
        host.doCombineStaticBatch();
        // The break after entry 0 is taken although nothing was moved; the next frame then moves
        // entries 1 to 10.
        Assert.Equal(0, Moved(host));
        Assert.Null(list[0]!.transform.parent);
        _runner.RunFrame();
        Assert.Equal(10, Moved(host));
        host.staticGameObjects = [];
        Assert.NotNull(host.staticRootGo);
        // A component that was never given a list creates no root object at all.
        var empty = new GameObject("other").AddComponent<StaticBatchRoot>();
        empty.doCombineStaticBatch();
        Assert.Null(empty.staticRootGo);
    }

    /// <summary>
    /// Copies the matches into a list of its own. The tests read it as one frame's draws: 200
    /// before combining, 2 after.
    /// </summary>
    private List<DrawCommand> MeshDraws() => _runner.device.draws.Where(d => d.kind == DrawKind.Mesh).ToList();

    [Fact]
    public void A_batched_field_draws_once_per_material_and_culling_and_enabling_still_work_per_object()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -40);
        var root = new GameObject("field");
        var props = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            // A grid of 20 columns and 10 rows, x from -10 to 9 and y from -5 to 4. Even columns
            // are red and odd ones green, 100 of each.
            var go = Prop("p" + i, i % 2 == 0 ? _red : _green, new Vector3(i % 20 - 10, i / 20 - 5, 0));
            go.transform.SetParent(root.transform, true);
            props.Add(go);
        }
        _runner.RunFrame();
        Assert.Equal(200, MeshDraws().Count);

        // The return value is the number of batches made, here one per material.
        Assert.Equal(2, StaticBatching.Combine(root));
        _runner.RunFrame();
        var draws = MeshDraws();
        Assert.Equal(2, draws.Count);
        Assert.Equal(new[] { "green", "red" }, draws.Select(d => ((Material)d.material!).name).Order());
        Assert.All(draws, d => Assert.Equal(0, d.subMesh));
        // The members' transforms are already in the combined vertices, so a matrix other than
        // identity would apply them twice.
        Assert.All(draws, d => Assert.Equal(Matrix4x4.Identity, d.matrix));
        var batch = (StaticBatchRenderer)draws[0].source!;
        Assert.Equal(100, batch.memberCount);
        Assert.Equal(100 * 24, batch.combinedMesh!.vertexCount);
        // This corner belongs to the red batch: prop 0 at (-10, -5, 0) less half a cube. Green
        // props start at x = -9, so the check also relies on the red batch being drawn first.
        Assert.Equal(new Vector3(-10.5f, -5.5f, -0.5f), batch.combinedMesh.bounds.min);   // vertices in world space

        // one object off: its chunk of 16 is drawn member by member, the other chunks whole
        props[0].GetComponent<MeshRenderer>()!.enabled = false;
        _runner.RunFrame();
        draws = MeshDraws();
        // Division rounding up: with chunks of 16, (100 + 15) / 16 = 7.
        int chunks = (100 + StaticBatching.ChunkSize - 1) / StaticBatching.ChunkSize;
        // One green draw, 6 whole red chunks and the 15 members left in the broken chunk: 22
        // draws.
        Assert.Equal(1 + (chunks - 1) + (StaticBatching.ChunkSize - 1), draws.Count);
        Assert.DoesNotContain(draws, d => ReferenceEquals(d.source, props[0].GetComponent<MeshRenderer>()));

        // a camera that sees none of the field draws nothing of it, and visibility is still reported per object
        cam.transform.position = new Vector3(0, 0, 40);
        _runner.RunFrame();
        Assert.Empty(MeshDraws());
        Assert.False(props[1].GetComponent<MeshRenderer>()!.isVisible);

        // a destroyed member leaves its batch's draws too (both are in the red batch's first chunk)
        EngineApi.Object.Destroy(props[2]);
        cam.transform.position = new Vector3(0, 0, -40);
        // The count is taken from the second frame, so the destroyed prop is gone by then at
        // whichever point of the first frame it is removed.
        _runner.RunFrame();
        _runner.RunFrame();
        Assert.True(props[1].GetComponent<MeshRenderer>()!.isVisible);
        // Props 0 and 2 are now both missing from the chunk, so 1 + 6 + 14 = 21 draws.
        Assert.Equal(1 + (chunks - 1) + (StaticBatching.ChunkSize - 2), MeshDraws().Count);
    }

    [Fact]
    public void Mirrored_members_keep_their_faces_front_and_renderers_with_blocks_stay_apart()
    {
        var root = new GameObject("field");
        var a = Prop("a", _red, Vector3.Zero);
        // A negative scale on one axis reverses the winding once it is baked into the vertices, so
        // the combined triangles need their corner order swapped.
        a.transform.localScale = new Vector3(-1, 1, 1);
        a.transform.SetParent(root.transform, true);
        var b = Prop("b", _red, Vector3.One);
        // Both props share the red material, so the parameter block alone keeps b out of the
        // batch.
        var block = new ParameterBlock(); block.SetColor("_Color", new Color(0, 0, 1, 1));
        b.GetComponent<MeshRenderer>()!.SetParameterBlock(block);
        b.transform.SetParent(root.transform, true);
        Assert.Equal(1, StaticBatching.Combine(root));
        Assert.False(b.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        var combined = root.GetComponentInChildren<StaticBatchRenderer>()!.combinedMesh!;
        // every face's normal (from its winding) agrees with its vertices' normals
        var v = combined.vertices; var n = combined.normals; var t = combined.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The operands are ordered to match the winding used here: third corner first, then
            // second. A mirrored triangle left in its old order would give a negative dot product.
            var face = Vector3.Cross(v[t[i + 2]] - v[t[i]], v[t[i + 1]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, "face " + i / 3 + " is turned round");
        }
    }
}
