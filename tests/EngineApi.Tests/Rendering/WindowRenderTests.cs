using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Rendering;

public sealed class WindowRenderTests : WindowRenderTest
{
    public WindowRenderTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void Camera_clears_to_its_colour_and_draws_only_layers_in_its_mask()
    {
        var cam = HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), new Color(0, 0, 1, 1));
        cam.cullingMask = 1 << 3;
        var red = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(1, 0, 0, 1) };
        var green = new Material(Shader.Find(BuiltinShaders.UnlitName)!) { color = new Color(0, 1, 0, 1) };
        var quad = Primitives.Quad();
        var left = HeadlessRenderTest.MakeRenderer("left", quad, red, new Vector3(-1, 0, 0), layer: 3);
        left.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        HeadlessRenderTest.MakeRenderer("right", quad, green, new Vector3(1, 0, 0), layer: 4).transform.localScale = new Vector3(1.5f, 1.5f, 1);

        var px = RenderFrame();

        Pixels.AssertNear(new Color32(0, 0, 255, 255), px[5, 5], where: "corner");
        Pixels.AssertNear(new Color32(255, 0, 0, 255), px.AtFraction(0.36f, 0.5f), where: "left quad (layer 3, in the mask)");
        Pixels.AssertNear(new Color32(0, 0, 255, 255), px.AtFraction(0.64f, 0.5f), where: "right quad (layer 4, culled)");
    }
}
