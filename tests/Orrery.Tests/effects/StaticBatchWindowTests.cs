/*
 * Renders a lit field of turned, scaled and partly mirrored cubes one by one, combines them under
 * their root, and renders the same view again. The two frames are then compared pixel by pixel,
 * with a small allowance for rounding. Nothing but the call to Combine may change between the
 * renders, or the comparison says nothing about batching.
 */
using System.Numerics;
using EngineApi;

namespace Orrery.Tests.effects;

public sealed class StaticBatchWindowTests : EffectsWindowTest
{
    public StaticBatchWindowTests(EffectsWindowFixture f) : base(f) { }

    [WindowFact]
    public void A_static_batch_draws_the_same_pixels_as_the_scene_it_replaced()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 3, -12);
        cam.transform.rotation = Rotations.Euler(15, 0, 0);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = Rotations.Euler(50, -30, 0);
        var shader = Shader.Find(BuiltinShaders.StandardName)!;
        var mats = new[] { new Color(1, 0.2f, 0.2f, 1), new Color(0.2f, 1, 0.2f, 1), new Color(0.3f, 0.3f, 1, 1) }
            .Select(c => new Material(shader) { color = c }).ToArray();
        var cube = Primitives.Cube();
        var root = new GameObject("field");
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("p" + i);
            // Ten columns and six rows; i / 10 is an integer division, so prop 37 stands at x =
            // 2.5, z = 4.5.
            go.transform.position = new Vector3(i % 10 - 4.5f, 0, i / 10 * 1.5f);
            go.transform.rotation = Rotations.Euler(0, i * 17, 0);
            // every seventh mirrored: one by one it is drawn with clockwise fronts, in the batch its faces are turned
            go.transform.localScale = new Vector3(i % 7 == 3 ? -0.6f : 0.6f, 0.6f + i % 4 * 0.2f, 0.6f);
            go.transform.SetParent(root.transform, true);
            go.AddComponent<MeshFilter>().sharedMesh = cube;
            go.AddComponent<MeshRenderer>().sharedMaterial = mats[i % 3];
        }
        var before = RenderFrame();
        Assert.Equal(3, StaticBatching.Combine(root));
        var after = RenderFrame();
        // Shows that the second frame really came from the three batches, one per material;
        // otherwise equal pixels would prove nothing.
        Assert.Equal(3, device.draws.Count(d => d.kind == DrawKind.Mesh));

        int differing = 0;
        for (int i = 0; i < before.px.Length; i++)
        {
            // A pixel counts once if any colour channel is off by more than 3; alpha is not
            // compared.
            Color32 a = before.px[i], b = after.px[i];
            if (Math.Abs(a.r - b.r) > 3 || Math.Abs(a.g - b.g) > 3 || Math.Abs(a.b - b.b) > 3) differing++;
        }
        // world-space vertices round differently by a bit at most: a handful of edge pixels, no missing faces
        Assert.True(differing <= 20, differing + " pixels differ");
        // Two empty frames would also match, so the first must contain a good number of bright
        // pixels.
        Assert.True(before.px.Count(p => p.g > 200) > 500, "the scene shows its props");
    }
}
