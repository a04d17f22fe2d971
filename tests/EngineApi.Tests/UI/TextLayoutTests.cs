/*
 * Checks how text becomes quads and line records. Lay runs a TextLayout over a string, and the
 * tests read back its vertices, four per character, and its lines. Expected positions come from
 * TextLayout.Measure with the same font and size instead of fixed pixel values, so they do not
 * depend on which system font is loaded. The final test goes through a UIText component and checks
 * that its mesh agrees with the layout.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.UI;

public sealed class TextLayoutTests : HeadlessRenderTest
{
    private static readonly Font s_font = Font.Load(Font.SystemFontPath);

    private static TextLayout Lay(string text, Rect rect, bool wrap = false, TextAlignment align = TextAlignment.UpperLeft, float spacing = 1f, int size = 20)
    {
        var l = new TextLayout();
        l.Generate(text, new TextSettings { font = s_font, fontSize = size, rect = rect, wrap = wrap, alignment = align, lineSpacing = spacing, color = new Color32(255, 255, 255, 255) });
        return l;
    }

    [Fact]
    public void Every_character_gets_one_quad_in_corner_order_left_to_right_spaces_included()
    {
        const string text = "Ab c?";
        var l = Lay(text, new Rect(0, -100, 400, 100));
        Assert.Equal(text.Length * 4, l.vertices.Count);
        // Tracks the sum of measured advances, which is where the next quad should begin to within
        // 4 units.
        float pen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            UIVertex tl = l.vertices[4 * i], tr = l.vertices[4 * i + 1], br = l.vertices[4 * i + 2], bl = l.vertices[4 * i + 3];
            Assert.Equal(tl.position.Y, tr.position.Y); Assert.Equal(bl.position.Y, br.position.Y);
            Assert.Equal(tl.position.X, bl.position.X); Assert.Equal(tr.position.X, br.position.X);
            Assert.True(tl.position.Y > bl.position.Y, "quad " + i + " is not top above bottom");
            Assert.True(tr.position.X > tl.position.X, "quad " + i + " has no width");
            // The rectangle's top edge is at Y 0 and Y grows upwards, so a first line of size 20
            // occupies 0 down to -20; the 0.01 absorbs rounding.
            Assert.True(tl.position.Y <= 0.01f && bl.position.Y >= -20.01f, "quad " + i + " leaves the first line");
            // quads follow the pen: each starts near where the previous advance ended
            Assert.True(MathF.Abs(tl.position.X - pen) < 4, "quad " + i + " at " + tl.position.X + ", pen at " + pen);
            pen += TextLayout.Measure(text[i].ToString(), s_font, 20);
        }
        var space = text.IndexOf(' ');
        // A space draws no ink, so its quad has to be as wide as its advance.
        Assert.Equal(TextLayout.Measure(" ", s_font, 20), l.vertices[4 * space + 1].position.X - l.vertices[4 * space].position.X, 3);
        Assert.Single(l.lines);
        Assert.Equal(new TextLine(0, 0, 20), l.lines[0]);
    }

    [Fact]
    public void Wrapped_text_breaks_after_spaces_and_records_each_line()
    {
        const string text = "alpha beta gamma";
        float w = TextLayout.Measure("alpha beta", s_font, 20) + 2; // room for two words, not three
        var l = Lay(text, new Rect(0, -200, w, 200), wrap: true, spacing: 1.5f);
        // "alpha " takes 6 characters and "beta " 5, so the second line starts at index 11; the
        // space before a break stays on the earlier line.
        Assert.Equal(new[] { 0, 11 }, l.lines.Select(x => x.startCharIdx));
        // Line height is the font size times the spacing, 20 * 1.5 = 30, so the second line's top
        // is 30 below the first.
        Assert.Equal(new[] { 0f, -30f }, l.lines.Select(x => x.topY));
        Assert.All(l.lines, x => Assert.Equal(30f, x.height));
        int g = text.IndexOf("gamma");
        Assert.True(l.vertices[4 * g].position.X < 2, "the third word starts the second line");
        Assert.True(l.vertices[4 * g].position.Y < -20);
        Assert.Equal(text.Length * 4, l.vertices.Count);

        var narrow = Lay("abcdefgh", new Rect(0, -200, TextLayout.Measure("abc", s_font, 20) + 1, 200), wrap: true);
        Assert.Equal(new[] { 0, 3, 6 }, narrow.lines.Select(x => x.startCharIdx)); // a word longer than the line breaks inside
        var lines = Lay("one\ntwo\n", new Rect(0, -200, 400, 200));
        // The final line break opens an empty third line whose start index, 8, equals the text
        // length. Code that indexes the text by a line's start has to allow for that.
        Assert.Equal(new[] { 0, 4, 8 }, lines.lines.Select(x => x.startCharIdx));
        Assert.Equal(8 * 4, lines.vertices.Count);               // the line breaks have quads too
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAlignment align, float fx, float fy)
    {
        var rect = new Rect(-100, -50, 200, 100);
        var l = Lay("Hi", rect, align: align);
        float width = TextLayout.Measure("Hi", s_font, 20);
        float left = rect.xMin + (rect.width - width) * fx;
        // One line is 20 high in a box of 100, leaving 80 to distribute: the top is 50 for upper,
        // 50 - 40 = 10 for middle and 50 - 80 = -30 for lower.
        float top = rect.yMax - (rect.height - 20) * fy;
        Assert.Equal(top, l.lines[0].topY, 2);
        Assert.True(MathF.Abs(l.vertices[0].position.X - left) < 3, "left edge " + l.vertices[0].position.X + " vs " + left);
    }

    [Fact]
    public void A_text_component_builds_its_mesh_from_the_layout_in_its_rectangle()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("label");
        go.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var text = go.AddComponent<UIText>();
        text.font = s_font;
        text.rectTransform.sizeDelta = new Vector2(300, 60);
        text.text = "x y";
        var vh = text.GetMesh();
        // Three characters, the space included, give 3 * 4 = 12 vertices and 3 * 6 = 18 indices,
        // two triangles to a quad.
        Assert.Equal(12, vh.currentVertCount);
        Assert.Equal(18, vh.currentIndexCount);
        Assert.Equal(-150f, vh.GetVertex(0).position.X, 0); // top-left of the rectangle (pivot in the middle)
        Assert.True(vh.GetVertex(0).position.Y <= 30.01f);
        // Assigning new text must invalidate the mesh already built, since nothing here marks it
        // dirty: five characters now give 20 vertices.
        text.text = "x y z";
        Assert.Equal(20, text.GetMesh().currentVertCount);
        Assert.Equal(5, text.layout.characterCount);
    }
}
