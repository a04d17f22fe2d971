/*
 * Tests UI widgets without a window, by reading component state, mesh vertices and material values
 * instead of pixels. The constructor resets the frame loop before it creates a 640 × 480 runner
 * and captures the log, and Dispose ends the capture and resets the loop again, so tests do not
 * share engine state. Group and Image build the object trees that the toggle, greyscale and
 * gradient tests start from. Tests that depend on per-frame work step the runner themselves; the
 * others call the components directly.
 */
using System.Numerics;
using EngineApi;
using Game;

namespace Orrery.Tests.ui;

/// <summary>Toggle groups, the 3D preview holder, the greyscale fill and the gradient on the headless engine.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log;

    public WidgetTests()
    {
        // The frame loop outlives a test instance, so it is reset before the new runner is made.
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        // The screen size matters to the preview test, whose AdjustSize call without a screen size
        // works from 640 × 480.
        _runner = new HeadlessRunner(0.02f, 640, 480);
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
    }

    internal static (ToggleBtnGroup group, ToggleButton[] buttons) Group(Transform parent, int n)
    {
        var group = new GameObject("group").AddComponent<ToggleBtnGroup>();
        group.transform.SetParent(parent, false);
        var buttons = new ToggleButton[n];
        for (int i = 0; i < n; i++)
        {
            // each button sits in a holder of its own: selection brings the holder to the front
            var holder = new GameObject("holder" + i);
            holder.transform.SetParent(group.transform, false);
            var go = new GameObject("button" + i);
            go.transform.SetParent(holder.transform, false);
            var normal = new GameObject("normal"); normal.transform.SetParent(go.transform, false);
            var check = new GameObject("check"); check.transform.SetParent(go.transform, false);
            var b = go.AddComponent<ToggleButton>();
            b.group = group; b.normal = normal; b.check = check;
            // AddComponent enabled the button while its group was still null, so OnEnable is
            // called again to enter it in the group.
            b.OnEnable();                                                     // set after the button was enabled
            buttons[i] = b;
        }
        return (group, buttons);
    }

    [Fact]
    public void Selecting_a_button_turns_the_others_off_and_brings_its_holder_to_the_front()
    {
        var (group, b) = Group(new GameObject("root").transform, 3);
        b[0].SetOn(true);
        b[1].SetOn(true);
        Assert.Equal([false, true, false], b.Select(x => x.on));
        Assert.Equal([false, true, false], b.Select(x => x.check!.activeSelf));
        Assert.Equal([true, false, true], b.Select(x => x.normal!.activeSelf));
        Assert.Same(b[1], group.curbtn);
        // Index 2 is the last of the three holders, and later siblings are drawn over earlier
        // ones.
        Assert.Equal(2, b[1].transform.parent!.GetSiblingIndex());

        group.RegistToggleBtn(b[1]);
        Assert.Equal(3, group.buttons.Count);                                 // no duplicates
        b[2].enabled = false;                                                 // a disabled button leaves the group ...
        Assert.Equal(2, group.buttons.Count);
        // The check mark is shown by hand while the button is off, as a marker: a selection that
        // still reached this button would hide it.
        b[2].SetOn(false); b[2].DisplayCheck(true);
        b[0].SetOn(true);
        Assert.True(b[2].check!.activeSelf);                                  // ... and is not turned off by a selection
        group.SelectToggleBtn(null);
        // Selecting null turns off the two buttons left in the group and leaves no current one.
        Assert.Equal([false, false], group.buttons.Select(x => x.on));
        Assert.Null(group.curbtn);

        var lone = new GameObject("lone").AddComponent<ToggleButton>();
        lone.check = new GameObject("c");
        lone.check.SetActive(false);
        // This button has neither a group nor a normal object. The check mark staying hidden shows
        // that the exception comes before the display is touched.
        Assert.Throws<NullReferenceException>(() => lone.SetOn(true));
        Assert.False(lone.check.activeSelf);                                  // nothing changed
    }

    /// <summary>
    /// The rows fit one rule: a screen wider than tall scales by height / 640, any other by width /
    /// 960, and the result is truncated. So 1920 × 1080 gives 512 * 1.6875 = 864, and 640 × 960
    /// turns 512 × 256 into 341 × 170.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 512, 512, 864, 864)]
    [InlineData(1024, 1024, 512, 512, 546, 546)]
    [InlineData(960, 640, 300, 200, 300, 200)]
    [InlineData(640, 960, 512, 256, 341, 170)]
    public void The_preview_texture_is_scaled_from_the_reference_resolution(int sw, int sh, int w, int h, int ew, int eh)
    {
        UI3D.AdjustSize(sw, sh, w, h, out int gw, out int gh);
        Assert.Equal((ew, eh), (gw, gh));
        var ui = new GameObject("ui3d").AddComponent<UI3D>();
        ui.AdjustSize(out gw, out gh);                                        // the headless screen is 640 × 480
        Assert.Equal((512, 512), (ui.width, ui.height));
        // 480 / 640 is 0.75, so the default height of 512 becomes 384.
        Assert.Equal((int)(512 * 480 / 640f), gh);
    }

    [Fact]
    public void A_model_added_to_the_preview_goes_on_its_stage_and_layer_with_all_it_holds()
    {
        var ui = new GameObject("ui3d").AddComponent<UI3D>();
        // The stage must be set first: with no goScenery, adding a model throws instead of leaving
        // it unparented.
        Assert.Throws<InvalidOperationException>(() => ui.AddToScene(new GameObject("early")));
        ui.goScenery = new GameObject("stage");
        ui.goScenery.transform.position = new Vector3(100, 0, 0);
        var model = new GameObject("model");
        model.transform.localPosition = new Vector3(1, 2, 3);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(model.transform, false);
        // An inactive child is used because a walk over active objects alone would miss it and
        // leave it on its old layer.
        hidden.SetActive(false);
        ui.AddToScene(model);
        Assert.Same(ui.goScenery.transform, model.transform.parent);
        // The local position survives the move, so the model shifts with the stage, to x 101 in
        // the world, instead of staying where it was.
        Assert.Equal(new Vector3(1, 2, 3), model.transform.localPosition);
        Assert.Equal(LayerMask.NameToLayer("3DUI"), model.layer);
        Assert.Equal(8, hidden.layer);
        Assert.Same(model, ui.currentModel);
        Assert.Equal(new Vector3(0, 145, 0), ui.modelRotation);
        Assert.Equal(0f, CommonUtils.getScreenKeyboardHeight());
    }

    private static UIImage Image(Vector2 size)
    {
        var canvas = UiScene.Canvas();
        var go = new GameObject("img");
        // The RectTransform is added before the image, so the image finds it in place and already
        // under the canvas.
        go.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var img = go.AddComponent<UIImage>();
        img.rectTransform.sizeDelta = size;
        return img;
    }

    [Theory]
    [InlineData(Grayscale.FillDirection.BottomTop, -1f, -1f, 0f, 1f)]  // uv1.y at left, right, bottom, top (-1: not that axis)
    [InlineData(Grayscale.FillDirection.TopBottom, -1f, -1f, 1f, 0f)]
    [InlineData(Grayscale.FillDirection.LeftRight, 0f, 1f, -1f, -1f)]
    [InlineData(Grayscale.FillDirection.RightLeft, 1f, 0f, -1f, -1f)]
    public void The_fill_coordinate_runs_along_the_fill_direction(Grayscale.FillDirection dir, float left, float right, float bottom, float top)
    {
        var img = Image(new Vector2(40, 10));
        img.gameObject.AddComponent<Grayscale>().fillDirection = dir;
        var vh = img.GetMesh();
        // The quad's 4 vertices become two triangles of 3, with shared corners repeated.
        Assert.Equal(6, vh.currentVertCount);                                 // now a triangle list
        for (int i = 0; i < 6; i++)
        {
            var v = vh.GetVertex(i);
            bool vertical = dir is Grayscale.FillDirection.BottomTop or Grayscale.FillDirection.TopBottom;
            // The rectangle is centred on its origin, so the sign of a position tells the side.
            // With LeftRight, a vertex at x 20 expects 1 and one at x -20 expects 0.
            float want = vertical ? (v.position.Y > 0 ? top : bottom) : (v.position.X > 0 ? right : left);
            Assert.Equal(want, v.uv1.Y);
        }
    }

    [Fact]
    public void A_flat_image_keeps_its_mesh_and_the_material_gets_fill_and_grey_every_frame()
    {
        // Zero height leaves no extent to spread a vertical fill over, so the mesh must come back
        // as the plain 4-vertex quad.
        var img = Image(new Vector2(40, 0));
        var gs = img.gameObject.AddComponent<Grayscale>();
        Assert.Equal(4, img.GetMesh().currentVertCount);                     // all at one height: unchanged
        gs.fill = 0.25f; gs.grayScale = 0.5f;
        // A frame is run before the material is read, as the new values are expected there after a
        // frame; the second change to fill below shows that this happens again later.
        _runner.RunFrame();
        Assert.Equal(Grayscale.ShaderName, img.material.shader!.name);
        Assert.Equal((0.25f, 0.5f), (img.material.GetFloat("_Fill"), img.material.GetFloat("_GrayScale")));
        gs.fill = 1;
        _runner.RunFrame();
        Assert.Equal(1f, img.material.GetFloat("_Fill"));
        Assert.Same(img, gs.image);
    }

    [Fact]
    public void A_gradient_colours_the_lowest_vertices_bottom_and_the_highest_top()
    {
        var img = Image(new Vector2(20, 10));
        var g = img.gameObject.AddComponent<UIGradient>();
        var vh = img.GetMesh();
        // The default gradient runs from white at the top to black at the bottom; vertices 0 and 1
        // are the quad's top edge, 2 and 3 its bottom.
        Assert.Equal(new Color32(255, 255, 255, 255), vh.GetVertex(0).color);
        Assert.Equal(new Color32(255, 255, 255, 255), vh.GetVertex(1).color);
        Assert.Equal(new Color32(0, 0, 0, 255), vh.GetVertex(2).color);
        Assert.Equal(new Color32(0, 0, 0, 255), vh.GetVertex(3).color);

        var mesh = new Mesh();
        // Heights 0, 5 and 10 put the middle vertex halfway, so each channel is the mean of the
        // two colours, alpha included: (55 + 255) / 2 = 155.
        mesh.vertices = [new Vector3(0, 0, 0), new Vector3(0, 5, 0), new Vector3(0, 10, 0)];
        g.topColor = new Color32(200, 100, 0, 255); g.bottomColor = new Color32(0, 0, 100, 55);
        g.ModifyMesh(mesh);
        Assert.Equal([new Color32(0, 0, 100, 55), new Color32(100, 50, 50, 155), new Color32(200, 100, 0, 255)], mesh.colors32);
        g.enabled = false;
        // Vertex 3 was black under the gradient; once the component is disabled, a newly read mesh
        // has the image's own white again.
        Assert.Equal(new Color32(255, 255, 255, 255), img.GetMesh().GetVertex(3).color);
    }
}
