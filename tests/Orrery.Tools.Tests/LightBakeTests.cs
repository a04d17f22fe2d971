/*
 * Tests light baking at two levels. The first two tests call the baker directly on primitive
 * meshes: one compares texels in shadow and in the open, the other checks the layout of the
 * generated second UV set. The last one builds a whole game whose scene has a day and a night
 * light set, then loads the lightmaps back from the package. TexelOf links the two views of the
 * floor by turning a world position into the texel that lights it, which works only after the
 * inputs have been packed.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Content;
using Orrery.Content.Pipeline.Lighting;
using Orrery.Tools.Tests.Content;

namespace Orrery.Tools.Tests;

public class LightBakeTests
{
    /// <summary>The lightmap texel of a floor point (the floor's triangle under it, through its uv2).</summary>
    private static (int x, int y) TexelOf(BakeInput floor, Vector3 world, int size)
    {
        // The search runs in the mesh's own space and uses only X and Z, so it suits a flat
        // horizontal floor; the height of the point plays no part.
        Matrix4x4.Invert(floor.world, out var inv);
        var p = Vector3.Transform(world, inv);
        var v = floor.mesh.vertices; var uv = floor.mesh.uv2; var t = floor.mesh.GetTriangles(0);
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector2 a = new(v[t[k]].X, v[t[k]].Z), b = new(v[t[k + 1]].X, v[t[k + 1]].Z), c = new(v[t[k + 2]].X, v[t[k + 2]].Z), q = new(p.X, p.Z);
            float Cr(Vector2 m, Vector2 n) => m.X * n.Y - m.Y * n.X;
            // Each weight is the signed area of the triangle that q forms with two corners,
            // divided by the whole area, so the winding does not matter. l1 belongs to a, l2 to b
            // and l0 to c. With a (0,0), b (1,0), c (0,1) and q (0.25,0.25) the area is 1, l1 is
            // 0.5, and l2 and l0 are 0.25 each.
            float area = Cr(b - a, c - a), l1 = Cr(c - b, q - b) / area, l2 = Cr(a - c, q - c) / area, l0 = 1 - l1 - l2;
            // A negative weight means the point lies outside this triangle. A point on a shared
            // edge has a zero weight and is taken by the first triangle that holds it.
            if (l0 < 0 || l1 < 0 || l2 < 0) continue;
            var u = uv[t[k]] * l1 + uv[t[k + 1]] * l2 + uv[t[k + 2]] * l0;
            // X and Y scale the mesh's UVs into its place in the lightmap, and Z and W move them
            // there. With scale 0.5, offset 0.25 and size 128, a coordinate of 0.5 gives 0.5 * 0.5
            // + 0.25 = 0.5, so texel 64.
            var so = floor.scaleOffset;
            return ((int)((u.X * so.X + so.Z) * size), (int)((u.Y * so.Y + so.W) * size));
        }
        throw new InvalidOperationException("point " + world + " is not on the floor");
    }

    [Fact]
    public void A_texel_in_the_cubes_shadow_is_darker_than_one_in_open_light()
    {
        var floor = new BakeInput { mesh = LightmapBaker.WithGeneratedUv2(Primitives.Plane(1, 1)), world = Matrix4x4.Identity };
        var cube = new BakeInput { mesh = LightmapBaker.WithGeneratedUv2(Primitives.Cube()), world = Matrix4x4.CreateTranslation(0, 0.5f, 0) };
        BakeInput[] inputs = [floor, cube];
        const int size = 128;
        // Packing comes before the bake and before any TexelOf call, since both depend on where
        // each mesh lies in the shared lightmap.
        LightmapBaker.Pack(inputs, size, 6);
        // The sun falls one unit for each unit it moves towards +x. The cube's side at x = 0.5 is
        // 1 high, so the shadow covers the floor from 0.5 to 1.5, and the sample at x = 1 sits in
        // its middle.
        var px = LightmapBaker.Bake(inputs, new LightSetParams(new Vector3(1, -1, 0), Color.white, 1f, new Color(0.2f, 0.2f, 0.3f, 1), size));
        Color32 At(Vector3 w) { var (x, y) = TexelOf(floor, w, size); return px[y * size + x]; }
        var shadow = At(new Vector3(1.0f, 0, 0));   // the cube's top edge throws its shadow 1 unit towards +x
        var open = At(new Vector3(-3, 0, 3));
        var nearOpen = At(new Vector3(-1.5f, 0, 0)); // beside the cube on the lit side: only some sky hidden
        // The checks compare texels with each other and not with fixed colours, so they hold as
        // long as shadow stays under half of open light and the lit side above 80% of it.
        Assert.True(shadow.r < open.r / 2, "shadow " + shadow + " open " + open);
        Assert.True(nearOpen.r > open.r * 0.8f, "lit side " + nearOpen + " open " + open);
        // the sky term alone reaches the shadow, bluer than the sun
        Assert.True(shadow.b > shadow.r && shadow.r > 0, "shadow " + shadow);
    }

    [Fact]
    public void A_meshes_generated_second_uv_set_gives_each_triangle_texels_of_its_own()
    {
        var m = LightmapBaker.WithGeneratedUv2(Primitives.Cube());
        Assert.Equal(m.vertexCount, m.uv2.Length);
        var uv = m.uv2; var t = m.GetTriangles(0);
        var boxes = new List<(Vector2 min, Vector2 max)>();
        for (int k = 0; k < t.Length; k += 3)
        {
            var a = uv[t[k]]; var b = uv[t[k + 1]]; var c = uv[t[k + 2]];
            Assert.All(new[] { a, b, c }, p => Assert.InRange(p.X, 0f, 1f));
            boxes.Add((Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))));
        }
        // triangles of one cell touch only along the diagonal, and never share texels with another cell
        Assert.Equal(12, boxes.Count);
        // Names the cell of a 3 by 3 grid by the lower corner of a triangle's box: a corner at
        // (0.35, 0.02) gives (1, 0). The cube's 12 triangles must fill 6 cells with two each, one
        // cell for each face.
        var cells = boxes.Select(b => (MathF.Floor(b.min.X * 3), MathF.Floor(b.min.Y * 3))).ToList();
        Assert.Equal(6, cells.Distinct().Count());
        Assert.All(cells.GroupBy(c => c), c => Assert.Equal(2, c.Count()));
    }

    /// <summary>
    /// Puts the meshes and the scene into separate bundles, so the bake has to find the geometry
    /// outside the scene's own bundle. The two light sets share size and texel density and differ
    /// in their light, the night having a weaker sun and a much darker sky.
    /// </summary>
    private static TestGame ArenaGame()
    {
        var g = TestGame.Sample();
        g.Write("content/bundles.yaml", """
            bundles:
              - name: meshes
                include: [meshes]
              - name: arena
                include: [scenes]
            """);
        // The demo's cube is stored here as box.gltf, the name by which the scene's Block refers
        // to it.
        ContentGame.Copy(g, Path.Combine(ContentGame.RepoRoot(), "demo/content/meshes/cube.gltf"), "content/meshes/box.gltf");
        ContentGame.Copy(g, Path.Combine(ContentGame.RepoRoot(), "demo/content/meshes/floor.gltf"), "content/meshes/floor.gltf");
        g.Write("content/scenes/arena.scene.yaml", """
            roots:
              - name: Lighting
                components:
                  - LightmapSwitcher: {}
                  - DayNightConfig: {}
                children:
                  - name: Day
                    components:
                      - BakedLightSet: { setName: day, sunDirection: [1, -1, 0.2], size: 64, texelsPerUnit: 4 }
                  - name: Night
                    components:
                      - BakedLightSet: { setName: night, sunDirection: [-1, -2, 0], sunColor: [0.3, 0.35, 0.6, 1], sunIntensity: 0.5, skyColor: [0.02, 0.02, 0.06, 1], size: 64, texelsPerUnit: 4 }
              - name: Floor
                components:
                  - MeshFilter: { sharedMesh: meshes/floor.gltf }
                  - MeshRenderer: {}
                  - LightmapParams: {}
              - name: Block
                components:
                  - Transform: { localPosition: [0, 0.5, 0] }
                  - MeshFilter: { sharedMesh: meshes/box.gltf }
                  - MeshRenderer: {}
                  - LightmapParams: {}
            """);
        return g;
    }

    [Fact]
    public void The_build_bakes_both_sets_into_the_scenes_bundle_the_same_bytes_every_time()
    {
        using var g = ArenaGame();
        var (exit, _, err) = g.Build("-o", Path.Combine(g.Out, "a.zip"));
        Assert.True(exit == 0, err);
        var (exit2, _, err2) = g.Build("-o", Path.Combine(g.Out, "b.zip"));
        Assert.True(exit2 == 0, err2);
        // cached like any bundle: built again unchanged, the scene's bundle is not baked again
        var (exit3, out3, err3) = g.Build("-o", Path.Combine(g.Out, "a.zip"));
        Assert.True(exit3 == 0, err3);
        Assert.Contains("unchanged bundle arena.ab", out3);
        // a.zip is read after its second build, so the comparison below sets the bundle reported
        // as unchanged against the one in b.zip.
        var a = ContentGame.Entries(Path.Combine(g.Out, "a.zip"));
        var b = ContentGame.Entries(Path.Combine(g.Out, "b.zip"));
        Assert.True(a.ContainsKey("bundles/arena.ab"), string.Join(", ", a.Keys));
        Assert.Equal(a["bundles/arena.ab"], b["bundles/arena.ab"]);

        // The scene's meshes live in this bundle, so it is loaded before the arena and released
        // after it. The finally releases both even when an assertion fails, so they do not stay
        // loaded for later tests.
        var bundle = ContentBundle.LoadFromMemory(a["bundles/meshes.ab"])!;
        var arena = ContentBundle.LoadFromMemory(a["bundles/arena.ab"])!;
        try
        {
            Assert.Contains("assets/scenes/arena_day_lightmap.png", arena.GetAllAssetNames());
            var day = arena.LoadAsset<Texture2D>("assets/scenes/arena_day_lightmap.png")!;
            var night = arena.LoadAsset<Texture2D>("assets/scenes/arena_night_lightmap.png")!;
            // Averages the three colour channels over the whole texture, unused texels included,
            // which is enough to tell day from night.
            double Mean(Texture2D t) => t.GetPixels32().Average(p => (p.r + p.g + p.b) / 3.0);
            Assert.True(Mean(day) > 2 * Mean(night), "day " + Mean(day) + " night " + Mean(night));
        }
        finally { arena.Unload(true); bundle.Unload(true); }
    }
}
