/*
 * Renders one small scene twice, first built directly in code and then loaded from a content
 * bundle, and requires both pictures to match. BuildScene runs twice on the same assets: once in
 * the active scene for the reference frame, once in the template scene as input for the bundle
 * writer. The load replaces the first copy, so the second frame can only show objects that came
 * out of the bundle. The remaining checks guard against two equal but empty pictures.
 */
using System.Numerics;
using EngineApi.Content;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.Content;

public sealed class BundleWindowTests : WindowRenderTest
{
    public BundleWindowTests(WindowFixture f) : base(f) { }

    /// <summary>
    /// Returns only the root objects, in a fixed order that the test relies on when it reads index
    /// 2 as the box. The sign is left out because it is a child of the box and is reached through
    /// it.
    /// </summary>
    private static GameObject[] BuildScene(Material lit, Material flat, Mesh cube, Mesh quad)
    {
        var cam = new GameObject("Camera");
        cam.transform.localPosition = new Vector3(0, 1, -6);
        cam.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0, 0.15f, 0);
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.1f, 0.1f, 0.3f, 1);
        c.fieldOfView = 50;
        var sun = new GameObject("Sun");
        sun.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.8f, 0);
        sun.AddComponent<Light>().intensity = 1.2f;
        var box = new GameObject("Box");
        box.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0);
        box.AddComponent<MeshFilter>().sharedMesh = cube;
        box.AddComponent<MeshRenderer>().sharedMaterial = lit;
        var sign = new GameObject("Sign");
        sign.transform.SetParent(box.transform, false);
        sign.transform.localPosition = new Vector3(1.5f, 0.5f, 0);
        sign.AddComponent<MeshFilter>().sharedMesh = quad;
        sign.AddComponent<MeshRenderer>().sharedMaterial = flat;
        return new[] { cam, sun, box };
    }

    private static (Material lit, Material flat, Mesh cube, Mesh quad) Assets()
    {
        var tex = BundleFixtures.Texture("checker", 8, 8);
        var lit = new Material(Shader.Find(BuiltinShaders.StandardName)!, "lit") { mainTexture = tex, color = new Color(1, 0.8f, 0.6f, 1) };
        var flat = new Material(Shader.Find(BuiltinShaders.UnlitName)!, "flat") { color = new Color(0.2f, 0.9f, 0.3f, 1) };
        return (lit, flat, Primitives.Cube(), Primitives.Quad());
    }

    [WindowFact]
    public void A_scene_loaded_from_a_bundle_draws_the_same_pixels_as_the_scene_built_in_code()
    {
        var (lit, flat, cube, quad) = Assets();
        var inCode = BuildScene(lit, flat, cube, quad);
        runner.RunFrame();
        var expected = RenderFrame();

        GameObject[] roots;
        // The using scope sends new objects to the template scene only while BuildScene runs,
        // which keeps this second copy apart from the one already drawn.
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene)) roots = BuildScene(lit, flat, cube, quad);
        var w = new BundleWriter("scene.ab");
        w.AddAsset("assets/s/checker.png", lit.mainTexture!);
        w.AddAsset("assets/s/lit.mat", lit);
        w.AddAsset("assets/s/flat.mat", flat);
        w.AddAsset("assets/s/cube.mesh", cube);
        w.AddAsset("assets/s/quad.mesh", quad);
        w.AddScene("assets/s/demo.scene", roots);
        var bundle = ContentBundle.LoadFromMemory(w.ToArray())!;
        // The template copies go before the load, so they cannot add to the second picture.
        foreach (var r in roots) Object.DestroyImmediate(r);

        SceneManager.LoadScene("demo");
        Assert.True(inCode[2].isDestroyed);
        // A different mesh instance shows that the box uses the mesh read from the bundle and not
        // the one still held in memory.
        Assert.NotSame(cube, SceneManager.GetActiveScene().GetRootGameObjects()[2].GetComponent<MeshFilter>()!.sharedMesh);
        runner.RunFrame();
        var actual = RenderFrame();

        int background = 0, differing = 0;
        var bg = expected[2, 2];
        for (int i = 0; i < expected.data.Length; i++)
        {
            if (expected.data[i].Equals(bg)) background++;
            var (a, e) = (actual.data[i], expected.data[i]);
            // One step of difference per colour channel is accepted as rounding; a pixel counts
            // once even when several channels differ.
            if (Math.Abs(a.r - e.r) > 1 || Math.Abs(a.g - e.g) > 1 || Math.Abs(a.b - e.b) > 1) differing++;
        }
        Assert.True(background < expected.data.Length * 0.95, "the scene drew almost nothing");
        Assert.Equal(0, differing);
        // The flat colour 0.2, 0.9, 0.3 times 255 gives about 51, 230 and 77. The sign is unlit,
        // so the light does not shift these values and they identify its pixels.
        int sign = actual.data.Count(p => Math.Abs(p.r - 51) <= 3 && Math.Abs(p.g - 230) <= 3 && Math.Abs(p.b - 77) <= 3);
        Assert.True(sign > 50, "the unlit sign shows in " + sign + " pixels");
        Assert.Empty(log.Messages(LogChannel.Error));
        bundle.Unload(true);
    }
}
