/*
 * Renders a cube beside a mirrored copy of it and compares the two halves of the picture pixel by
 * pixel. A negative scale reverses triangle winding, so a renderer that ignored it would show the
 * wrong faces or light them wrongly. The checks after the loop make sure that a lit cube was
 * really compared and not just background.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

public sealed class MirroredDrawTests : WindowRenderTest
{
    public MirroredDrawTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void A_mirrored_cube_draws_as_the_mirror_image_of_its_twin()
    {
        // the whole scene is symmetric about x = 0: camera and sun on the plane, the right cube the left one
        // reflected (position and yaw negated, x scale -1), so each pixel must equal its mirrored pixel
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -6), new Color(0, 0, 0.3f, 1));
        var sun = new GameObject("sun").AddComponent<Light>();
        // Pitch alone keeps the light direction in the plane x = 0, so both cubes are lit
        // symmetrically.
        sun.transform.rotation = Rotations.Euler(35, 0, 0);
        SceneLighting.ambientColor = new Color(0.1f, 0.1f, 0.1f, 1);
        var lit = new Material(Shader.Find(BuiltinShaders.StandardName)!) { color = new Color(1, 0.8f, 0.3f, 1) };
        var cube = Primitives.Cube();
        var plain = HeadlessRenderTest.MakeRenderer("plain", cube, lit, new Vector3(-1.3f, 0, 0));
        plain.transform.rotation = Rotations.Euler(25, 35, 0);
        var mirrored = HeadlessRenderTest.MakeRenderer("mirrored", cube, lit, new Vector3(1.3f, 0, 0));
        mirrored.transform.rotation = Rotations.Euler(25, -35, 0);
        mirrored.transform.localScale = new Vector3(-1, 1, 1);

        var px = RenderFrame();

        var shades = new HashSet<int>();
        int onCube = 0;
        for (int y = px.height / 2 - 40; y <= px.height / 2 + 40; y += 4)
            for (int x = px.width / 2 + 20; x < px.width - 10; x += 4)
            {
                // Column x pairs with width - 1 - x, so column 0 would pair with the last one.
                Color32 right = px[x, y], left = px[px.width - 1 - x, y];
                Pixels.AssertNear(left, right, tolerance: 4, where: "(" + x + "," + y + ") against its mirror");
                // The clear colour has no red, while ambient light gives even shaded faces some,
                // so red separates cube from background.
                if (right.r < 5) continue; // background
                onCube++;
                // Steps of 16 keep rounding noise from counting as separate shades.
                shades.Add(right.r / 16);
            }
        Assert.True(onCube > 100, "the mirrored cube is drawn (" + onCube + " samples on it)");
        Assert.True(shades.Count >= 2, "its faces take different light, as its twin's do");
        var facingSun = px.AtFraction(0.64f, 0.5f);
        Assert.True(facingSun.r > 120, "the face towards the camera and the sun is lit: " + facingSun);
    }
}
