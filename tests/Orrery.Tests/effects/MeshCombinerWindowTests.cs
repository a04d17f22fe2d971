using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.effects;

public sealed class MeshCombinerWindowTests : EffectsWindowTest
{
    public MeshCombinerWindowTests(EffectsWindowFixture f) : base(f) { }

    [WindowFact]
    public void A_merged_character_drawn_as_index_ranges_shows_the_pixels_of_its_submeshes_drawn_one_by_one()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0.5f, -4);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1);
        new GameObject("sun").AddComponent<Light>().transform.rotation = Rotations.Euler(40, -30, 0);
        var shader = Shader.Find(BuiltinShaders.StandardName)!;
        var skinColour = new Material(shader) { color = new Color(0.9f, 0.6f, 0.5f, 1) };
        var cloth = new Material(shader) { color = new Color(0.2f, 0.3f, 1f, 1) };

        var hero = new GameObject("hero");
        var skin = new GameObject("skin").transform;
        skin.SetParent(hero.transform, false);
        var bones = new List<Transform>();
        // overlapping parts, the cloth one between skin ones: which triangle wins a pixel must not change
        Material[] parts = [skinColour, skinColour, cloth, skinColour, skinColour];
        for (int p = 0; p < parts.Length; p++)
        {
            var lower = new GameObject("bone" + p + "a").transform;
            lower.SetParent(hero.transform, false);
            lower.localPosition = new Vector3((p - 2) * 0.45f, 0, p % 2 * 0.2f);
            var upper = new GameObject("bone" + p + "b").transform;
            upper.SetParent(lower, false);
            upper.localPosition = new Vector3(0, 0.5f, 0);
            bones.Add(upper);
            var mesh = Primitives.Sphere(16, 10);
            var weights = mesh.vertices.Select(v => { float up = Math.Clamp(v.Y + 0.5f, 0, 1); return new BoneWeight { boneIndex0 = 0, weight0 = 1 - up, boneIndex1 = 1, weight1 = up }; }).ToArray();
            var go = new GameObject("part" + p);
            go.transform.SetParent(skin, false);
            go.transform.position = lower.position;
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.sharedMaterial = parts[p];
            r.bones = [lower, upper];
            r.boneWeights = weights;
            r.BindToCurrentPose();
        }
        var combiner = hero.AddComponent<MeshCombiner>();
        runner.RunFrame();
        combiner.Combine();
        for (int i = 0; i < bones.Count; i++) bones[i].localRotation = Rotations.Euler(35 * (i % 2 == 0 ? 1 : -1), 0, 20);

        var forward = ForwardRenderer.Install();
        forward.mergeSubmeshDraws = false;
        var oneByOne = RenderFrame();
        Assert.Equal(5, device.draws.Count(d => d.kind == DrawKind.Mesh));
        forward.mergeSubmeshDraws = true;
        var ranges = RenderFrame();
        // skin, skin | cloth | skin, skin
        Assert.Equal(3, device.draws.Count(d => d.kind == DrawKind.Mesh));

        int differing = 0;
        for (int i = 0; i < oneByOne.px.Length; i++) if (!oneByOne.px[i].Equals(ranges.px[i])) differing++;
        Assert.Equal(0, differing);
        Assert.True(ranges.px.Count(p => p.b > 150 && p.r < 100) > 200, "the cloth part shows");
        Assert.True(ranges.px.Count(p => p.r > 150 && p.b < 150) > 1000, "the skin parts show");
    }
}
