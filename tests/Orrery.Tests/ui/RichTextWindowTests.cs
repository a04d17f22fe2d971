/*
 * Draws rich text in a real window and compares the geometry of its mesh and icons with the pixels
 * read back. A test builds a canvas and a text, calls RenderFrame, and only then reads the layout,
 * the vertices or the icons. Vertices and rectangle corners are taken in world space and used
 * directly as pixel coordinates, with row 0 at the bottom; Px, Band and ScreenRect rest on that.
 * The constructor's camera clears to black, which is what makes the brightness thresholds
 * meaningful.
 */
using System.Numerics;
using EngineApi;
using Orrery.Tests.effects;
using UI.Sources;

namespace Orrery.Tests.ui;

/// <summary>Rich text drawn in a window under Xvfb: icons, links, underlines and text beyond ASCII, read back as pixels.</summary>
public sealed class RichTextWindowTests : EffectsWindowTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so this cannot rely on anything set up
    /// there.
    /// </summary>
    private readonly IconContent _icons = new();

    public RichTextWindowTests(EffectsWindowFixture f) : base(f)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        cam.transform.position = new Vector3(0, 0, -5);
    }

    public override void Dispose()
    {
        // The opener is static, so it is cleared here to keep one test's handler from reaching the
        // next.
        TextExtendTool.urlOpener = null;
        _icons.Dispose();
        base.Dispose();
    }

    internal static void Save((Color32[] px, int w, int h) f, string file)
    {
        var t = new Texture2D(f.w, f.h);
        t.SetPixels32(f.px);
        File.WriteAllBytes(file, t.EncodeToPNG());
    }

    /// <summary>
    /// Alpha is ignored and a channel may differ by at most 11: 100 and 111 are near, 100 and 112
    /// are not.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) < 12 && Math.Abs(a.g - b.g) < 12 && Math.Abs(a.b - b.b) < 12;

    // the brightest red over the rows of a thin band at column x
    private static int Band((Color32[] px, int w, int h) f, float x, float yLo, float yHi)
    {
        int best = 0;
        // One extra row below and rounding up at the top keep a line thinner than a pixel from
        // slipping between samples: 10.4 to 11.6 scans rows 9 to 12.
        for (int y = (int)MathF.Floor(yLo) - 1; y <= (int)MathF.Ceiling(yHi); y++) best = Math.Max(best, Px(f, x, y).r);
        return best;
    }

    /// <summary>
    /// Coordinates are truncated to the pixel that holds the point. The point must lie inside the
    /// frame, since an x past the width would index into the next row.
    /// </summary>
    private static Color32 Px((Color32[] px, int w, int h) f, float x, float y) => f.px[(int)y * f.w + (int)x];

    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the bottom-left and corner 2 the top-right, which is enough for a rectangle
        // that is not rotated.
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [WindowFact]
    public void Icons_are_drawn_where_their_placeholders_landed_on_the_first_and_a_wrapped_line_at_the_tags_size()
    {
        var canvas = UiScene.Canvas();
        var t = UiScene.Text<TextWithIcon>(canvas, "label", new Vector2(200, 120), fontSize: 20);
        t.OriginText = "pay <sprite=a name=coin width=24 height=24 heightDelta=-2 /> now and then later <sprite=a name=heart width=14 height=30 heightDelta=0 /> ok";
        var f = RenderFrame();
        Assert.True(t.layout.lines.Count >= 2);
        var icons = t.icons.icons;
        Assert.Equal(2, icons.Count);
        int heartChar = t.processedText.LastIndexOf('\u00C3') - 1;
        Assert.True(heartChar >= t.layout.lines[1].startCharIdx, "the second icon's placeholder is on a wrapped line");
        foreach (var (icon, colour, w, h) in new[] { (icons[0], IconContent.Coin, 24f, 30f - 6f), (icons[1], IconContent.Heart, 14f, 30f) })
        {
            var r = ScreenRect(icon.rectTransform);
            Assert.Equal((w, h), (r.width, r.height));
            AssertNear(colour, Px(f, r.center.X, r.center.Y), 10, icon.sprite!.name + " icon centre");
            AssertNear(colour, Px(f, r.xMin + 2, r.yMin + 2), 10, icon.sprite.name + " icon corner");
            // The icon's colour must be gone two pixels past its top and right edges, so an icon
            // drawn too large fails even when its rectangle has the right size.
            Assert.False(Near(colour, Px(f, r.center.X, r.yMax + 2)), icon.sprite.name + " icon drawn past its height");
            Assert.False(Near(colour, Px(f, r.xMax + 2, r.center.Y)), icon.sprite.name + " icon drawn past its width");
        }
        // the coin's bottom-left corner is the first placeholder's bottom-left, 2 below
        var bl = Vector3.Transform(t.GetMesh().GetVertex(4 * 4 + 3).position, t.transform.localToWorldMatrix);
        // The vertex read above has index 19: "pay " takes characters 0 to 3 at four vertices
        // each, so the placeholder is character 4, and vertex 3 of a quad is its bottom-left.
        var coin = ScreenRect(icons[0].rectTransform);
        Assert.Equal(bl.X, coin.xMin, 2);
        // The -2 is the heightDelta of the coin's tag; the last argument is a number of decimal
        // places, not a tolerance of two pixels.
        Assert.Equal(bl.Y - 2, coin.yMin, 2);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [WindowFact]
    public void A_click_through_the_window_on_a_link_calls_its_action_and_beside_it_nothing()
    {
        var canvas = UiScene.Canvas();
        new GameObject("events").AddComponent<UIEventSystem>();
        var t = UiScene.Text<Text_Extend>(canvas, "links", new Vector2(300, 40), fontSize: 24);
        t.OriginText = "buy [link_item=sword]Sword[/link_item] now";
        var got = new List<string>();
        t.SetLinkCallback("link_item", got.Add);
        RenderFrame();
        void Click(Vector2 at)
        {
            // the pointer of the X display is what the window reads each frame: it is moved there too
            Raylib_cs.Raylib.SetMousePosition((int)at.X, Screen.height - (int)at.Y);
            // The window counts y from the top and this feed from the bottom, hence the
            // subtraction above: on a screen 480 high, y 100 is 380 for the window.
            InputFeed.MousePosition(new Vector2((int)at.X, (int)at.Y));
            // Press and release get a frame each, so that both states are seen as separate events.
            InputFeed.MouseButton(0, true);
            runner.RunFrame();
            InputFeed.MouseButton(0, false);
            runner.RunFrame();
        }
        // Without its tags the text reads "buy Sword now": character 6 is the o of Sword, while 1
        // and 11 below fall in "buy" and "now".
        Click(UiScene.ScreenOf(t, 6));
        Assert.Equal(["sword"], got);
        Click(UiScene.ScreenOf(t, 1));
        Click(UiScene.ScreenOf(t, 11));
        Assert.Equal(["sword"], got);
    }

    [WindowFact]
    public void An_underline_is_drawn_under_exactly_its_run_and_split_across_a_wrap()
    {
        var canvas = UiScene.Canvas();
        // Just wide enough for "aaa bbbb " with 2 to spare, so "cccc" wraps and the underlined run
        // is cut in two.
        float w = TextLayout.Measure("aaa bbbb ", UiScene.latin, 24) + 2;
        var t = UiScene.Text<Text_Extend>(canvas, "under", new Vector2(w, 100), fontSize: 24);
        t.OriginText = "aaa [u]bbbb cccc[/u] dd";
        var f = RenderFrame();
        var vh = t.GetMesh();
        int n = t.processedText.Length;
        // Four vertices for each character, plus 8 for two underline quads, one on each line.
        Assert.Equal(n * 4 + 8, vh.currentVertCount);
        var m = t.transform.localToWorldMatrix;
        for (int run = 0; run < 2; run++)
        {
            // Underline quads follow the character quads, so run 0 starts at vertex 4n and run 1
            // at 4n + 4. Vertex 0 of a quad is its top-left and vertex 2 its bottom-right.
            var tl = Vector3.Transform(vh.GetVertex(4 * n + 4 * run).position, m);
            var br = Vector3.Transform(vh.GetVertex(4 * n + 4 * run + 2).position, m);
            Assert.True(Band(f, (tl.X + br.X) * 0.5f, br.Y, tl.Y) > 150, "underline " + run + " not drawn");
            Assert.True(Band(f, tl.X + 2, br.Y, tl.Y) > 150 && Band(f, br.X - 2, br.Y, tl.Y) > 150, "underline " + run + " does not reach its ends");
            Assert.True(Band(f, br.X + 6, br.Y, tl.Y) < 60, "underline " + run + " runs past its end");
        }
        // nothing under the first word of the first line, at the underline's height
        var u = Vector3.Transform(vh.GetVertex(4 * n).position, m);
        // Vertices 0 and 3 of the first underline give its top and bottom; vertex 4 of the mesh is
        // the left edge of the second character, probed one pixel in.
        var u2 = Vector3.Transform(vh.GetVertex(4 * n + 3).position, m);
        var a = Vector3.Transform(vh.GetVertex(4).position, m);
        Assert.True(Band(f, a.X + 1, u2.Y, u.Y) < 60, "the word before the run is underlined");
    }

    [WindowFact]
    public void Accented_latin_and_cjk_are_laid_out_and_drawn()
    {
        var canvas = UiScene.Canvas();
        var latin = UiScene.Text<UIText>(canvas, "latin", new Vector2(300, 40), fontSize: 28, at: new Vector2(0, 40));
        latin.text = "Ça ŒŁž";
        var cjk = UiScene.Text<UIText>(canvas, "cjk", new Vector2(300, 40), fontSize: 28, at: new Vector2(0, -40));
        // The Latin font has no glyph for these characters, as the last assertion confirms, so
        // this text needs another font.
        cjk.font = Font.Load(Font.SystemCjkFontPath);
        cjk.text = "中文字";
        var f = RenderFrame();
        // Index 2 of the Latin text is left out because it is a space and lights no pixels.
        foreach (var (t, chars) in new[] { (latin, new[] { 0, 1, 3, 4, 5 }), (cjk, new[] { 0, 1, 2 }) })
        {
            var vh = t.GetMesh();
            var m = t.transform.localToWorldMatrix;
            foreach (int k in chars)
            {
                var tl = Vector3.Transform(vh.GetVertex(4 * k).position, m);
                var br = Vector3.Transform(vh.GetVertex(4 * k + 2).position, m);
                int lit = 0;
                // Rows count upwards, so the scan runs from the quad's bottom to its top.
                for (int y = (int)br.Y; y < (int)tl.Y; y++)
                    for (int x = (int)tl.X; x < (int)br.X; x++)
                        if (Px(f, x, y).r > 150) lit++;
                Assert.True(lit > 12, "character " + t.text[k] + " of " + t.name + " not drawn in its quad (" + lit + " pixels lit)");
            }
        }
        // a text the font lacks draws its replacement glyph, not nothing
        Assert.False(UiScene.latin.HasGlyph('中'));
    }
}
