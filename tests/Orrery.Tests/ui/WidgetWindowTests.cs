/*
 * Checks UI widgets by what they paint: each test builds a canvas in code, sets the widgets'
 * state, renders a frame and compares single pixels with colours worked out by hand. The main
 * camera made in the constructor clears to black, so a pixel nothing has painted reads as zero.
 * Element places a graphic by its offset from the canvas centre, which the tests read back at
 * pixel (160, 120) with y growing upwards. State must be set before RenderFrame, because its
 * result is a snapshot of that one frame.
 */
using System.Numerics;
using EngineApi;
using Game;
using Orrery.Tests.effects;

namespace Orrery.Tests.ui;

/// <summary>The widgets drawn in a window under Xvfb and read back as pixels.</summary>
public sealed class WidgetWindowTests : EffectsWindowTest
{
    /// <summary>
    /// The main camera. The 3D preview test narrows its culling mask; the others use it as the
    /// constructor leaves it.
    /// </summary>
    private readonly Camera _cam;

    public WidgetWindowTests(EffectsWindowFixture f) : base(f)
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.backgroundColor = Color.black;
        _cam.transform.position = new Vector3(0, 0, -5);
    }

    /// <summary>
    /// Pixels lie row by row, so in a frame 320 wide the pixel (80, 90) is index 90 * 320 + 80. The
    /// casts drop fractions; the caller must keep x within the width, or the index falls in another
    /// row.
    /// </summary>
    private static Color32 Px((Color32[] px, int w, int h) f, float x, float y) => f.px[(int)y * f.w + (int)x];

    /// <summary>
    /// Puts a new graphic under the parent, with size and offset in canvas units. A centred element
    /// at (-80, 0) sized 60 by 100 covers x 50 to 110 and y 70 to 170 on screen.
    /// </summary>
    private static T Element<T>(Transform parent, Vector2 at, Vector2 size) where T : UIGraphic, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<RectTransform>().SetParent(parent, false);
        var g = go.AddComponent<T>();
        g.rectTransform.sizeDelta = size;
        g.rectTransform.anchoredPosition = at;
        return g;
    }

    [WindowFact]
    public void A_toggle_group_keeps_exactly_one_button_on()
    {
        var canvas = UiScene.Canvas();
        var (group, buttons) = WidgetTests.Group(canvas.transform, 3);
        for (int i = 0; i < 3; i++)
        {
            buttons[i].transform.parent!.GetComponent<Transform>();
            var holder = buttons[i].transform.parent!;
            // The cast on the next line needs a RectTransform, so the component is added first and
            // the transform is then read again from the holder.
            holder.gameObject.AddComponent<RectTransform>();
            ((RectTransform)holder.transform).anchoredPosition = new Vector2(-80 + 80 * i, 0);
            // The normal and check images have the same size and place, so the colour seen tells
            // which one is showing: 0.3 * 255 = 76.5, read as about 77, for off, and green for on.
            foreach (var (go, colour) in new[] { (buttons[i].normal!, new Color(0.3f, 0.3f, 0.3f, 1)), (buttons[i].check!, Color.green) })
            {
                var img = go.AddComponent<UIImage>();
                img.rectTransform.sizeDelta = new Vector2(40, 40);
                img.color = colour;
            }
        }
        // The second 1 presses a button that is already on; it must stay on, not toggle off.
        foreach (int pick in new[] { 0, 2, 1, 1 })
        {
            buttons[pick].SetOn(true);
            var f = RenderFrame();
            for (int i = 0; i < 3; i++)
            {
                var c = Px(f, 160 - 80 + 80 * i, 120);
                if (i == pick) AssertNear(new Color32(0, 255, 0, 255), c, 8, "button " + i + " (on)");
                else AssertNear(new Color32(77, 77, 77, 255), c, 12, "button " + i + " (off)");
            }
        }
        Assert.Same(buttons[1], group.curbtn);
    }

    [WindowFact]
    public void Greyscale_greys_an_image_above_its_fill_and_a_gradient_blends_bottom_to_top()
    {
        var canvas = UiScene.Canvas();
        var locked = Element<UIImage>(canvas.transform, new Vector2(-80, 0), new Vector2(60, 100));
        locked.color = new Color(1, 0, 0, 1);
        var gs = locked.gameObject.AddComponent<Orrery.Grayscale>();
        gs.fill = 0.5f;
        var grad = Element<UIImage>(canvas.transform, new Vector2(80, 0), new Vector2(60, 100));
        var g = grad.gameObject.AddComponent<UIGradient>();
        g.bottomColor = new Color32(0, 0, 255, 255);
        g.topColor = new Color32(255, 255, 0, 255);
        runner.RunFrame();                                                    // the greyscale material is made at its first frame
        // The image spans y 70 to 170, so a fill of 0.5 puts the border at 120; the samples at 90
        // and 150 lie well clear of it.
        var f = RenderFrame();
        // red below half its height, grey (its luminance) above
        AssertNear(new Color32(255, 0, 0, 255), Px(f, 80, 120 - 30), 6, "filled part");
        // Pure red has luminance 0.299, and 0.299 * 255 is about 76.
        AssertNear(new Color32(76, 76, 76, 255), Px(f, 80, 120 + 30), 6, "greyed part");
        gs.grayScale = 0.5f;
        // With no fill, the sample at y 90 that was red before is now in the greyed part.
        gs.fill = 0;
        f = RenderFrame();
        // Half-way between red and its grey: (255 + 76) / 2 is about 166, and (0 + 76) / 2 is 38.
        AssertNear(new Color32(166, 38, 38, 255), Px(f, 80, 120 - 30), 6, "half grey");
        // the gradient: blue at the bottom edge, yellow at the top, the mix half-way
        AssertNear(new Color32(0, 0, 255, 255), Px(f, 240, 71), 8, "gradient bottom");
        // The edges are at y 70 and 170; 71 and 168 lie just inside them, where the blend has
        // hardly begun.
        AssertNear(new Color32(255, 255, 0, 255), Px(f, 240, 168), 8, "gradient top");
        AssertNear(new Color32(128, 128, 128, 255), Px(f, 240, 120), 8, "gradient middle");
    }

    [WindowFact]
    public void A_ui3d_model_is_drawn_by_its_own_camera_inside_its_ui_rectangle_only()
    {
        int layer = LayerMask.NameToLayer(UI3D.LayerName);
        // Clears one bit, so the main camera draws all layers but the preview's.
        _cam.cullingMask = ~(1 << layer);
        var canvas = UiScene.Canvas();
        var ui = new GameObject("ui3d").AddComponent<UI3D>();
        ui.width = 96; ui.height = 96;
        // The size handed back, not the 96 asked for, goes to the texture, the image and the pixel
        // sums below, so these agree whatever AdjustSize picks.
        ui.AdjustSize(out int w, out int h);
        ui.uiTexture = new RenderTexture(w, h);
        var camGo = new GameObject("preview camera");
        camGo.transform.position = new Vector3(0, 100, -4);
        ui.camera = camGo.AddComponent<Camera>();
        ui.camera.cullingMask = 1 << layer;
        ui.camera.targetTexture = ui.uiTexture;
        ui.camera.backgroundColor = new Color(0, 0, 0.5f, 1);
        ui.camera.depth = -1;
        ui.goScenery = new GameObject("stage");
        ui.goScenery.transform.position = new Vector3(0, 100, 0);
        var model = new GameObject("model");
        model.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        var m = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        m.SetColor("_Color", new Color(1, 0.5f, 0, 1));
        model.AddComponent<MeshRenderer>().sharedMaterial = m;
        // The model was made at the origin on the default layer, while the preview camera sees one
        // layer around y 100. It shows up only if AddToScene moves it to the stage and onto that
        // layer.
        ui.AddToScene(model);
        ui.rawImg = Element<UIRawImage>(canvas.transform, new Vector2(-60, 0), new Vector2(w, h));
        ui.rawImg.texture = ui.uiTexture;
        // the same cube on the stage's layer, in front of the main camera: the main view must not draw it
        var decoy = new GameObject("decoy") { layer = layer };
        decoy.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        decoy.AddComponent<MeshRenderer>().sharedMaterial = m;
        decoy.transform.position = new Vector3(2, 0, 0);
        var f = RenderFrame();
        AssertNear(new Color32(255, 128, 0, 255), Px(f, 160 - 60, 120), 8, "the model in the middle of its UI rectangle");
        // Three pixels in from the top left corner: for a size of 96 that is (55, 165), beyond the
        // cube but still inside the image.
        AssertNear(new Color32(0, 0, 128, 255), Px(f, 160 - 60 - w / 2 + 3, 120 + h / 2 - 3), 8, "the preview's background inside the rectangle");
        AssertNear(new Color32(0, 0, 0, 255), Px(f, 160 - 60 - w / 2 - 4, 120), 4, "outside the rectangle");
        AssertNear(new Color32(0, 0, 0, 255), Px(f, 160 + 50, 120), 4, "where the main camera would draw the layer");
    }
}
