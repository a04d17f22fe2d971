/*
 * Constructs textures, meshes, clips, controllers and object trees in code, reading no asset
 * files, with fixed values that tests can write into bundles. The helpers build on one another:
 * Controller takes clips such as those from Clip, and Template takes an optional mesh and
 * material. Template also attaches Pointer, the component declared at the end, whose fields refer
 * to objects inside the same tree. BundleFuzzTests registers Pointer with ContentSchema before it
 * writes a template.
 */
using System.Numerics;
using EngineApi.Content;

namespace EngineApi.Tests.Content;

/// <summary>Engine objects of every asset kind, made headless as the builder makes them, and bundles of them.</summary>
internal static class BundleFixtures
{
    public const string ShaderText = """
        @shader Test/Tint
        @queue 2100
        @keywords GLOW
        @default _Color 1 1 1 1
        @common
        uniform mat4 u_mvp;
        uniform vec4 _Color;
        @pass Main
        @vertex
        in vec3 a_position;
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        @fragment
        out vec4 o;
        void main() { o = _Color; }
        """;

    public static Texture2D Texture(string name, int w = 4, int h = 3)
    {
        var t = new Texture2D(w, h, mipmaps: true) { name = name, wrapMode = TextureWrap.Clamp, filterMode = TextureFilter.Point, sRGB = true };
        // Channels follow the coordinates, so swapped axes or shifted rows change the pixels. The
        // casts keep the low byte: at 4 by 3 the red peaks at 180, but in a 16 wide texture x = 5
        // gives 300, which is stored as 44 in the default unchecked context.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 80), (byte)(x ^ y), (byte)(255 - x)));
        return t;
    }

    public static Cubemap Cube(string name)
    {
        var c = new Cubemap(2) { name = name, filterMode = TextureFilter.Point };
        // Red rises and green falls with the face index, so the faces can be told apart: face 3
        // has 0.5 of both, face 0 has no red.
        for (int f = 0; f < 6; f++) c.FillFace(f, new Color(f / 6f, 1 - f / 6f, 0.5f, 1));
        return c;
    }

    public static Mesh Quad(string name)
    {
        var m = new Mesh(name)
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
        };
        // Normals, uv and colours carry four entries, one for each vertex set above.
        m.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.colors32 = new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(9, 9, 9, 9) };
        // The count is set before SetTriangles addresses submesh 1. The triangles share the
        // diagonal from vertex 0 to vertex 2, and the right-hand normal of both is -Z, matching
        // the normals above.
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 2, 1 }, 0);
        m.SetTriangles(new[] { 0, 3, 2 }, 1);
        return m;
    }

    public static AnimationClip Clip(string name)
    {
        var c = new AnimationClip(name) { frameRate = 30, wrapMode = ClipWrap.Loop };
        // The path is the name of a child that Template creates.
        c.SetCurve("Lid", typeof(Transform), "localPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2, 0.5f, -0.5f)));
        c.SetCurve("", typeof(Light), "intensity", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 4)));
        c.AddEvent(new AnimationEvent(0.25f, "OnStep", "left") { intParameter = 7, floatParameter = 1.5f });
        return c;
    }

    public static AnimatorController Controller(string name, AnimationClip idle, AnimationClip run)
    {
        var c = new AnimatorController(name);
        // AddParameter returns the new parameter, so its default can be set in the same statement.
        c.AddParameter("speed", AnimParamKind.Float).defaultFloat = 0.5f;
        c.AddParameter("jump", AnimParamKind.Trigger);
        var l = c.AddLayer("Base");
        var a = l.AddState("Idle", idle);
        var b = l.AddState("Run", run);
        b.speed = 2; b.tag = "moving"; b.loop = true;
        // Both states must exist first, because a transition takes its target as an object. With
        // the default speed of 0.5, the test for more than 0.1 already holds.
        a.AddTransition(b).AddCondition(ConditionTest.Greater, 0.1f, "speed");
        // This transition has no condition and depends on exit time alone.
        b.AddTransition(a, hasExitTime: true).exitTime = 0.9f;
        l.AddAnyStateTransition(a).AddCondition(ConditionTest.If, 0, "jump");
        return c;
    }

    /// <summary>A template: root with a camera, a child with a renderer, a light, and a behaviour pointing at its sibling.</summary>
    public static GameObject Template(string name, Material? material = null, Mesh? mesh = null)
    {
        // The scope covers the children too, so the whole tree is made in the template scene; the
        // returned root stays there after the scope ends.
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            var root = new GameObject(name);
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            body.transform.localPosition = new Vector3(1, 2, 3);
            body.transform.localScale = new Vector3(2, 2, 2);
            // Without a mesh or material the matching component is left out altogether, rather
            // than added with an empty reference.
            if (mesh is not null) body.AddComponent<MeshFilter>().sharedMesh = mesh;
            if (material is not null) body.AddComponent<MeshRenderer>().sharedMaterial = material;
            var lid = new GameObject("Lid") { layer = 5 };
            lid.transform.SetParent(root.transform, false);
            lid.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
            var light = lid.AddComponent<Light>();
            light.color = new Color(1, 0.5f, 0.25f, 1);
            light.intensity = 3;
            light.type = LightKind.Point;
            // Added once body, lid and light exist, since its fields refer to them.
            var pointer = root.AddComponent<Pointer>();
            pointer.target = lid.transform;
            pointer.other = body;
            pointer.lights = new[] { light };
            pointer.weights = new[] { 1.5f, 2.5f };
            pointer.label = "crate";
            lid.SetActive(false);
            return root;
        }
    }
}

/// <summary>A component with references into its own tree and plain values, as a framework component would have.</summary>
public sealed class Pointer : Behaviour
{
    public Transform? target;
    public GameObject? other;
    public Light[]? lights;
    public float[]? weights;
    public string? label;
    /// <summary>
    /// Template sets neither spawn nor icon, so these two stay null in its trees.
    /// </summary>
    public GameObject? spawn;
    public Texture? icon;
}
