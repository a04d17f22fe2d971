using System.Numerics;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// The character the combine suites draw: a root with a "skin" child of 6 skinned parts, each a sphere of 375
/// vertices and 624 triangles stretched along y, its lower half on one bone and its upper half on a child bone;
/// the parts stand in a row 4.8 units wide and about 1 high. <see cref="Animate"/> turns every upper bone.
/// </summary>
internal static class BenchCharacter
{
    public const int Parts = 6;

    /// <summary>The camera and sun both character suites look through; returns the characters' material.</summary>
    public static Material Stage(Vector3 cameraAt, Vector3 cameraEuler)
    {
        var camGo = new GameObject("cam");
        camGo.transform.position = cameraAt;
        if (cameraEuler != Vector3.Zero) camGo.transform.rotation = Rotations.Euler(cameraEuler);
        camGo.AddComponent<EngineApi.Camera>();
        new GameObject("sun").AddComponent<Light>();
        return new Material(EngineApi.Shader.Find(BuiltinShaders.StandardName)!) { color = new EngineApi.Color(0.8f, 0.6f, 0.5f, 1) };
    }

    /// <summary>Builds one character at <paramref name="at"/>; its turning bones are added to <paramref name="moving"/>.
    /// <paramref name="skinned"/> false: the same parts as plain mesh renderers (what drawing those pixels costs).</summary>
    public static Game.MeshCombiner Build(string name, Vector3 at, Material material, List<Transform> moving, bool skinned = true)
    {
        var hero = new GameObject(name);
        hero.transform.position = at;
        var skin = new GameObject("skin");
        skin.transform.SetParent(hero.transform, false);
        for (int p = 0; p < Parts; p++)
        {
            var lower = new GameObject("bone" + p + "a").transform;
            lower.SetParent(hero.transform, false);
            lower.localPosition = new Vector3((p - 2.5f) * 0.8f, 0, 0);
            var upper = new GameObject("bone" + p + "b").transform;
            upper.SetParent(lower, false);
            upper.localPosition = new Vector3(0, 0.5f, 0);
            moving.Add(upper);

            var mesh = Primitives.Sphere(24, 14);
            var go = new GameObject("part" + p);
            go.transform.SetParent(skin.transform, false);
            go.transform.position = lower.position;
            if (!skinned)
            {
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
                continue;
            }
            var v = mesh.vertices;
            var weights = new BoneWeight[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                float up = Math.Clamp(v[i].Y + 0.5f, 0, 1);
                weights[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1 - up, boneIndex1 = 1, weight1 = up };
            }
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.sharedMaterial = material;
            r.bones = [lower, upper];
            r.boneWeights = weights;
            r.BindToCurrentPose();
        }
        return hero.AddComponent<Game.MeshCombiner>();
    }

    public static void Animate(List<Transform> moving, float t)
    {
        for (int i = 0; i < moving.Count; i++) moving[i].localRotation = Rotations.Euler(40 * MathF.Sin(t * 3 + 2 * i + 1), 0, 0);
    }

    /// <summary>Counts the enabled skinned renderers below the characters' roots and fails when the scene is not what it claims.</summary>
    public static void Check(IEnumerable<Game.MeshCombiner> characters, bool merged)
    {
        foreach (var c in characters)
        {
            int skinned = 0;
            foreach (var r in c.GetComponentsInChildren<SkinnedMeshRenderer>(false)) if (r.enabled) skinned++;
            int expected = merged ? 1 : Parts;
            if (skinned != expected) throw new InvalidOperationException(c.name + ": expected " + expected + " skinned renderers, found " + skinned);
            if (merged && c.GetComponent<SkinnedMeshRenderer>()?.sharedMesh is null) throw new InvalidOperationException(c.name + ": Combine made no mesh");
        }
    }
}
