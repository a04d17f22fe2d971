/*
 * Covers the UI layer without a window: canvas scaling, mesh building with effects,
 * screen-to-local conversion, pointer events and batching. Tests place graphics on a canvas with
 * Element, then either ask a graphic for its mesh, feed pointer states to a UIEventSystem by hand,
 * or run a frame and inspect the recorded draws. The headless screen is 320 by 240, so pixel
 * positions are worked out from its centre, (160, 120). Element and Receiver are also used by the
 * window tests.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.UI;

public sealed class UiTests : HeadlessRenderTest
{
    /// <summary>
    /// The RectTransform goes on before the graphic, so the graphic is created on an object that
    /// already has its rectangle, parent and size. Parenting drops the world placement, which makes
    /// pos an offset from the parent's anchor point.
    /// </summary>
    internal static T Element<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : UIGraphic, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The figures fit a default reference of 960 by 640: 1920 / 960 = 2 by width and 1080 / 640 =
    /// 1.6875 by height. In the last row the ratios are 0.5 and 2; averaging their logarithms gives
    /// 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 2f)]
    [InlineData(1920, 1080, 1f, 1.6875f)]
    [InlineData(960, 640, 0.5f, 1f)]
    [InlineData(480, 1280, 0.5f, 1.0f)]
    public void The_scaler_follows_width_height_or_a_log_blend(int w, int h, float match, float expected)
    {
        var go = new GameObject("c");
        var s = go.AddComponent<ReferenceResolutionScaler>();
        s.matchWidthOrHeight = match;
        Assert.Equal(expected, s.ComputeScale(new Vector2Int(w, h)), 3);
    }

    /// <summary>
    /// Shades vertices from black at the lowest Y to white at the highest, and stores the same
    /// fraction in uv1.Y so a test can see that a second channel survives too.
    /// </summary>
    private sealed class Gradient : Behaviour, IMeshEffect
    {
        public void ModifyMesh(VertexHelper vh)
        {
            float min = float.MaxValue, max = float.MinValue;
            // The full height range has to be known before any vertex can be shaded, hence a
            // separate first pass.
            for (int i = 0; i < vh.currentVertCount; i++) { var y = vh.GetVertex(i).position.Y; min = Math.Min(min, y); max = Math.Max(max, y); }
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                // For the 10-high image Y runs from -5 to 5, so the top gives 255 * 10 / 10 = 255
                // and the bottom 0.
                byte k = (byte)(255 * (v.position.Y - min) / (max - min));
                v.color = new Color32(k, k, k, 255);
                v.uv1 = new Vector2(0, k / 255f);
                // Writes the changed vertex back under the same index, leaving the vertex count
                // and the triangles as they were.
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_effects_change_the_built_vertices_while_enabled()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var img = Element<UIImage>(canvas.transform, "img", Vector2.Zero, new Vector2(100, 10));
        var fx = img.gameObject.AddComponent<Gradient>();
        var vh = img.GetMesh();
        Assert.Equal(4, vh.currentVertCount);
        Assert.Equal(new Color32(255, 255, 255, 255), vh.GetVertex(0).color); // top-left: top colour
        Assert.Equal(new Color32(0, 0, 0, 255), vh.GetVertex(3).color);       // bottom-left
        Assert.Equal(1f, vh.GetVertex(1).uv1.Y);
        fx.enabled = false;
        // The test asks for the rebuild explicitly after switching the effect off; the bottom-left
        // vertex then returns to the plain white of the image.
        img.SetVerticesDirty();
        Assert.Equal(new Color32(255, 255, 255, 255), img.GetMesh().GetVertex(3).color);
        img.rectTransform.sizeDelta = new Vector2(50, 10); // a new size rebuilds without being marked dirty
        // The image is centred on its pivot, so a width of 50 puts its left edge at -25.
        Assert.Equal(-25f, img.GetMesh().GetVertex(0).position.X);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_through_the_canvas_scale()
    {
        var canvasGo = new GameObject("canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.scaleFactor = 2; // the screen is 320x240: the canvas is 160x120 units
        // The layout is brought up to date after the scale is set, so the conversions below see a
        // canvas of 160 by 120 units.
        canvas.UpdateLayout();
        var img = Element<UIImage>(canvas.transform, "img", new Vector2(20, 10), new Vector2(40, 20));
        // The point is (40, 20) pixels from the screen centre, which is (20, 10) units at scale 2:
        // exactly where the element's pivot lies, so the local point is zero.
        Assert.True(RectGeometry.ScreenPointToLocalPoint(img.rectTransform, new Vector2(160 + 40, 120 + 20), null, out var local));
        Assert.Equal(Vector2.Zero, local); // the element's pivot sits at canvas centre + (20, 10) units = (200, 140) px
        // Half the width is 20 units or 40 pixels, so 39 pixels from the centre is inside and 41
        // is outside.
        Assert.True(RectGeometry.ContainsScreenPoint(img.rectTransform, new Vector2(200 + 39, 140), null));
        Assert.False(RectGeometry.ContainsScreenPoint(img.rectTransform, new Vector2(200 + 41, 140), null));
    }

    /// <summary>
    /// Records the events it receives in order, so a test can compare the whole sequence, including
    /// that nothing unexpected arrived in between.
    /// </summary>
    public sealed class Receiver : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
    {
        public readonly List<string> calls = new();
        public PointerEvent? lastClick;
        public void OnPointerDown(PointerEvent e) => calls.Add("down");
        public void OnPointerUp(PointerEvent e) => calls.Add("up");
        public void OnPointerClick(PointerEvent e) { calls.Add("click"); lastClick = e; }
        public void OnPointerEnter(PointerEvent e) => calls.Add("enter");
        public void OnPointerExit(PointerEvent e) => calls.Add("exit");
        public void OnBeginDrag(PointerEvent e) => calls.Add("begin-drag");
        public void OnDrag(PointerEvent e) => calls.Add("drag");
        public void OnEndDrag(PointerEvent e) => calls.Add("end-drag");
    }

    [Fact]
    public void Drags_and_sending_events_by_name_reach_the_receivers()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.UpdateLayout();
        var img = Element<UIImage>(canvas.transform, "img", Vector2.Zero, new Vector2(100, 100));
        var child = Element<UIImage>(img.transform, "child", Vector2.Zero, new Vector2(20, 20));
        var rec = img.gameObject.AddComponent<Receiver>();
        var es = new GameObject("es").AddComponent<UIEventSystem>();
        var centre = new Vector2(160, 120);
        es.Process(centre, pressed: true, released: false, held: true);      // on the child: bubbles up to img
        // The child reaches 10 units from the centre and img reaches 50, so this point has left
        // the child but is still on img.
        es.Process(centre + new Vector2(15, 0), false, false, true);
        es.Process(centre + new Vector2(30, 0), false, false, true);
        es.Process(centre + new Vector2(30, 0), false, true, false);
        // The first move yields both begin-drag and drag, the second just drag. On release, up
        // comes before end-drag, and no click follows a drag.
        Assert.Equal(new[] { "enter", "down", "begin-drag", "drag", "drag", "up", "end-drag" }, rec.calls);
        Assert.Same(img.gameObject, es.pointer.pointerEnter); // moved off the child onto its parent: no exit/enter on img

        rec.calls.Clear();
        Assert.True(UIEventSystem.SendEvent(img.gameObject, "OnPointerClick", new PointerEvent()));
        // Event names are accepted without the "On" prefix and in any letter case. The result
        // tells whether the object itself had a receiver; a name that matches no event throws
        // instead of returning false.
        Assert.True(UIEventSystem.SendEvent(img.gameObject, "pointerexit", new PointerEvent()));
        Assert.False(UIEventSystem.SendEvent(child.gameObject, "PointerClick", new PointerEvent())); // sending does not bubble
        Assert.Equal(new[] { "click", "exit" }, rec.calls);
        Assert.Throws<ArgumentException>(() => UIEventSystem.SendEvent(img.gameObject, "PointerWobble", new PointerEvent()));
    }

    [Fact]
    public void Canvases_submit_their_graphics_as_ui_batches_after_the_cameras()
    {
        MakeCamera("cam", new Vector3(0, 0, -5), Color.black);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var a = Element<UIImage>(canvas.transform, "a", Vector2.Zero, new Vector2(10, 10));
        var b = Element<UIImage>(canvas.transform, "b", Vector2.Zero, new Vector2(10, 10));
        var raw = Element<UIRawImage>(canvas.transform, "raw", Vector2.Zero, new Vector2(10, 10));
        // Its own texture keeps the raw image out of the batch that a and b share.
        raw.texture = new RenderTexture(16, 16);
        runner.RunFrame();
        var kinds = Draws.Select(d => d.kind).ToList();
        // Comparing the last camera-side draw with the first UI draw covers the whole order, not
        // just one pair.
        Assert.True(kinds.LastIndexOf(DrawKind.Custom) < kinds.IndexOf(DrawKind.UIMesh));
        var ui = Draws.Where(d => d.kind == DrawKind.UIMesh).Select(d => (UIDrawBatch)d.payload!).ToList();
        Assert.Equal(2, ui.Count);                       // a and b share a batch (same texture), the raw image has its own
        // Two images of four vertices each make 8.
        Assert.Equal(8, ui[0].count);
        Assert.Same(raw.texture, ui[1].texture);
        _ = (a, b);
    }
}
