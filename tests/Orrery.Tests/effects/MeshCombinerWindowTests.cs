/*
 * Renders merged characters on a real window device twice, once with a draw per submesh and once
 * with neighbouring submeshes of equal material joined into one index range, and demands identical
 * pixels. Hero builds a character from overlapping skinned spheres and returns its combiner; the
 * tests then run a frame, combine, bend the bones and render both ways by toggling
 * mergeSubmeshDraws on the forward renderer. The draw counts prove that the two frames really took
 * different paths, and the colour counts prove that the characters were visible.
 */
using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.effects;

public sealed class MeshCombinerWindowTests : EffectsWindowTest
{
    public MeshCombinerWindowTests(EffectsWindowFixture f) : base(f) { }

    /// <summary>
    /// Five parts cost five draws one by one. Joined, only neighbours with the same material may
    /// share a draw, so the cloth part in the middle splits the skin ones and three draws remain.
    /// Joining the skin parts across it would change the drawing order.
    /// </summary>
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

        var bones = new List<Transform>();
        // overlapping parts, the cloth one between skin ones: which triangle wins a pixel must not change
        var combiner = Hero("hero", Vector3.Zero, [skinColour, skinColour, cloth, skinColour, skinColour], bones);
        runner.RunFrame();
        combiner.Combine();
        // Bending the upper bones by +35 and -35 degrees in turn happens after combining, so the
        // pixels also depend on the merged skinning and not just on the rest pose.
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
        // Equal images alone would also be obtained from two empty frames, so a minimum number of
        // bluish and of reddish pixels is required as well.
        Assert.True(ranges.px.Count(p => p.b > 150 && p.r < 100) > 200, "the cloth part shows");
        Assert.True(ranges.px.Count(p => p.r > 150 && p.b < 150) > 1000, "the skin parts show");
    }

    /// <summary>
    /// Three characters of four parts give 12 draws one by one. With a single material each
    /// character collapses to one range, but ranges do not join across characters, so 3 draws
    /// remain.
    /// </summary>
    [WindowFact]
    public void Several_merged_characters_under_one_material_are_one_draw_each_with_the_pixels_of_their_submeshes_one_by_one()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0.5f, -7);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1);
        new GameObject("sun").AddComponent<Light>().transform.rotation = Rotations.Euler(40, -30, 0);
        var skinColour = new Material(Shader.Find(BuiltinShaders.StandardName)!) { color = new Color(0.9f, 0.6f, 0.5f, 1) };
        var bones = new List<Transform>();
        // side by side and overlapping one another, so the order between characters shows too
        var heroes = new[] { -1.6f, 0f, 1.6f }.Select((x, i) => Hero("hero" + i, new Vector3(x, 0, i * 0.3f), [skinColour, skinColour, skinColour, skinColour], bones)).ToList();
        runner.RunFrame();
        foreach (var h in heroes) h.Combine();
        for (int i = 0; i < bones.Count; i++) bones[i].localRotation = Rotations.Euler(30 * (i % 2 == 0 ? 1 : -1), 0, 15);

        var forward = ForwardRenderer.Install();
        forward.mergeSubmeshDraws = false;
        var oneByOne = RenderFrame();
        Assert.Equal(12, device.draws.Count(d => d.kind == DrawKind.Mesh));
        forward.mergeSubmeshDraws = true;
        var ranges = RenderFrame();
        Assert.Equal(3, device.draws.Count(d => d.kind == DrawKind.Mesh));

        Assert.Empty(oneByOne.px.Where((p, i) => !p.Equals(ranges.px[i])));
        int shown = ranges.px.Count(p => p.r > 150 && p.b < 150);
        Assert.True(shown > 1500, "the characters show: " + shown + " pixels");
    }

    /// <summary>A character root with a "skin" child of one skinned part per material, each a sphere on two bones.</summary>
    private static MeshCombiner Hero(string name, Vector3 at, Material[] parts, List<Transform> moving)
    {
        var hero = new GameObject(name);
        hero.transform.position = at;
        var skin = new GameObject("skin").transform;
        skin.SetParent(hero.transform, false);
        for (int p = 0; p < parts.Length; p++)
        {
            var lower = new GameObject("bone" + p + "a").transform;
            lower.SetParent(hero.transform, false);
            // Centres the row of parts on the character: five parts stand at x = -0.9, -0.45, 0,
            // 0.45 and 0.9, with the odd ones 0.2 further along z so that neighbours overlap at
            // different depths.
            lower.localPosition = new Vector3((p - (parts.Length - 1) / 2f) * 0.45f, 0, p % 2 * 0.2f);
            var upper = new GameObject("bone" + p + "b").transform;
            upper.SetParent(lower, false);
            upper.localPosition = new Vector3(0, 0.5f, 0);
            moving.Add(upper);
            var mesh = Primitives.Sphere(16, 10);
            // Blends from the lower to the upper bone with height: y = -0.5 follows the lower bone
            // entirely, y = 0 is shared half and half, and y = 0.5 follows the upper one. The
            // clamp keeps both weights between 0 and 1, and they add up to 1.
            var weights = mesh.vertices.Select(v => { float up = Math.Clamp(v.Y + 0.5f, 0, 1); return new BoneWeight { boneIndex0 = 0, weight0 = 1 - up, boneIndex1 = 1, weight1 = up }; }).ToArray();
            var go = new GameObject("part" + p);
            go.transform.SetParent(skin, false);
            // The part is moved onto its lower bone before binding, since the bind pose records
            // where mesh and bones stand relative to each other.
            go.transform.position = lower.position;
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.sharedMaterial = parts[p];
            r.bones = [lower, upper];
            r.boneWeights = weights;
            r.BindToCurrentPose();
        }
        return hero.AddComponent<MeshCombiner>();
    }
}
