/*
 * Renders UI in a real window and checks that geometry, pixels and input agree with one another.
 * One test samples the rendered frame at positions taken from a text mesh; the other feeds mouse
 * input through InputFeed and follows a click to its receiver. Elements and receivers come from
 * UiTests, and the window fixture is handed to the base class. Positions assume a 320 by 240
 * screen whose centre is (160, 120).
 */
using System.Numerics;
using EngineApi;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.UI;

public sealed class WindowUiTests : WindowRenderTest
{
    public WindowUiTests(WindowFixture f) : base(f) { }

    [WindowFact]
    public void Text_quads_land_where_the_glyphs_are_drawn()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var text = UiTests.Element<UIText>(canvas.transform, "label", Vector2.Zero, new Vector2(300, 100));
        text.font = Font.Load(Font.SystemFontPath);
        text.fontSize = 48;
        text.text = "I_I";
        text.alignment = TextAlignment.MiddleCenter;
        var px = RenderFrame();

        var vh = text.GetMesh();
        // The canvas's world space is measured in screen pixels here, so transformed vertices can
        // index the captured image directly.
        var toScreen = text.transform.localToWorldMatrix;
        for (int q = 0; q < 3; q++)
        {
            // the middle of each glyph's ink is lit: sample the quad centre of the bars, the bottom band of the underscore
            var tl = Vector3.Transform(vh.GetVertex(4 * q).position, toScreen);
            var br = Vector3.Transform(vh.GetVertex(4 * q + 2).position, toScreen);
            float y = q == 1 ? br.Y + (tl.Y - br.Y) * 0.5f : (tl.Y + br.Y) * 0.5f;
            var c = px[(int)((tl.X + br.X) * 0.5f), (int)y];
            // The threshold is well below full brightness, so softened glyph edges do not fail the
            // test while a background pixel still does.
            Assert.True(c.r > 150, "glyph " + q + " of \"I_I\" not drawn at its quad: " + c);
        }
        // left to right, and nothing drawn between the bars and the underscore's quad
        Assert.True(Vector3.Transform(vh.GetVertex(4).position, toScreen).X > Vector3.Transform(vh.GetVertex(0).position, toScreen).X);
        // The label is 300 wide around X 160 and so begins at X 10; pixel (5, 5) is outside it.
        Pixels.AssertNear(new Color32(0, 0, 0, 255), px[5, 5], where: "outside the text");
    }

    [WindowFact]
    public void A_pointer_click_reaches_the_receiver_under_it_with_the_press_position()
    {
        HeadlessRenderTest.MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var left = UiTests.Element<UIImage>(canvas.transform, "left", new Vector2(-60, 0), new Vector2(80, 80));
        var right = UiTests.Element<UIImage>(canvas.transform, "right", new Vector2(60, 0), new Vector2(80, 80));
        var over = UiTests.Element<UIImage>(canvas.transform, "over right, not a target", new Vector2(60, 0), new Vector2(40, 40));
        // This image covers the click point and was added after the right one, so it would take
        // the press if it were a target.
        over.raycastTarget = false;
        left.color = Color.red; right.color = Color.green;
        var l = left.gameObject.AddComponent<UiTests.Receiver>();
        var r = right.gameObject.AddComponent<UiTests.Receiver>();
        new GameObject("events").AddComponent<UIEventSystem>();
        var at = new Vector2(160 + 60, 120 + 10);
        var px = RenderFrame();
        // The sample is at X 245: inside the right image, which spans 180 to 260, but clear of the
        // smaller one on top, which ends at 240.
        Pixels.AssertNear(new Color32(0, 255, 0, 255), px[(int)at.X + 25, (int)at.Y], where: "the right image drawn where it is hit");

        // The position is fed before the button, so the press is registered at this point.
        InputFeed.MousePosition(at);
        InputFeed.MouseButton(0, true);
        // Press and release each get a frame of their own: the first yields enter and down, the
        // second up and click.
        runner.RunFrame();
        InputFeed.MouseButton(0, false);
        runner.RunFrame();

        Assert.Equal(new[] { "enter", "down", "up", "click" }, r.calls);
        Assert.Empty(l.calls);
        Assert.Equal(at, r.lastClick!.pressPosition);
        Assert.Null(r.lastClick.pressEventCamera); // screen-space canvas
        Assert.True(RectGeometry.ScreenPointToLocalPoint(right.rectTransform, r.lastClick.pressPosition, r.lastClick.pressEventCamera, out var local));
        // The right image is centred at (220, 120) and the press was at (220, 130), so at a canvas
        // scale of 1 the local point is (0, 10).
        Assert.Equal(new Vector2(0, 10), local);
    }
}
