/*
 * Lays out text with real system fonts and checks the quads, the glyph atlas and how often a
 * layout is made. Lay turns a string into a TextLayout with four vertices per UTF-16 unit, and
 * Size measures the quad of one unit, so a test can address a character by its index in the
 * string. The last test goes through UIText on a canvas instead and follows the layout's
 * generation counter.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Tests.Rendering;

namespace EngineApi.Tests.UI;

/// <summary>Characters beyond the fonts' first set, the replacement glyph, and the kept layout.</summary>
public sealed class TextGlyphTests : HeadlessRenderTest
{
    internal static Font Latin() => Font.Load(Font.SystemFontPath);
    internal static Font Cjk() => Font.Load(Font.SystemCjkFontPath);

    /// <summary>
    /// The rectangle runs from y = -height up to 0, so its top edge is at 0. The defaults are roomy
    /// and do not truncate, so a test has to ask for a tight height or for truncation.
    /// </summary>
    private static TextLayout Lay(Font font, string text, float width = 600, bool wrap = false, VerticalOverflow overflow = VerticalOverflow.Overflow, float height = 200)
    {
        var l = new TextLayout();
        l.Generate(text, new TextSettings { font = font, fontSize = 24, rect = new Rect(0, -height, width, height), wrap = wrap, verticalOverflow = overflow, color = new Color32(255, 255, 255, 255) });
        return l;
    }

    /// <summary>
    /// Vertices 0 and 1 of a quad differ in x and vertices 0 and 3 in y, which gives width and
    /// height. The index k works only while spaces, line breaks and surrogates keep their own quads
    /// too.
    /// </summary>
    private static (float w, float h) Size(TextLayout l, int k) =>
        (l.vertices[4 * k + 1].position.X - l.vertices[4 * k].position.X, l.vertices[4 * k].position.Y - l.vertices[4 * k + 3].position.Y);

    [Fact]
    public void Characters_met_for_the_first_time_are_added_to_the_atlas_once()
    {
        var font = Cjk();
        // Holds only while nothing has asked this font for the character; laying it out earlier on
        // the same font would spoil the comparison of versions.
        Assert.False(font.HasCharacter('中'));
        int v0 = font.atlasVersion;
        const string text = "中文字 の 日";
        var l = Lay(font, text);
        Assert.Equal(text.Length * 4, l.vertices.Count);
        Assert.True(font.atlasVersion > v0, "new characters re-pack the atlas");
        Assert.True(font.HasCharacter('中'), "asked"); Assert.True(font.HasGlyph('中'), "中"); Assert.True(font.HasGlyph('の'), "の");
        // Indices 3 and 5 are the spaces, which have no visible glyph to measure.
        foreach (int k in new[] { 0, 1, 2, 4, 6 }) Assert.True(Size(l, k).w > 10 && Size(l, k).h > 10, "character " + text[k] + " has no glyph quad");
        int v1 = font.atlasVersion;
        // The longer string forces a real layout, yet all its characters are known by now, so only
        // a needless re-pack could change the version.
        Lay(font, text + "中");
        Assert.Equal(v1, font.atlasVersion);                                  // nothing new: the atlas stays

        const string accented = "Ça été ñ ŒŁőž";                              // Latin-1 is made up front, Latin Extended-A on first use
        var latin = Latin();
        var la = Lay(latin, accented);
        for (int k = 0; k < accented.Length; k++)
            if (accented[k] != ' ') Assert.True(Size(la, k).w > 4 && Size(la, k).h > 4, "character " + accented[k] + " has no glyph quad");
        Assert.True(latin.HasGlyph('Ł'));
    }

    [Fact]
    public void A_character_the_font_lacks_is_drawn_as_its_replacement_glyph_and_surrogates_keep_one_quad_per_unit()
    {
        var font = Latin();
        Assert.False(font.HasGlyph('中'));
        Assert.True(font.HasGlyph(0xC3));                                     // Ã, the icon placeholder
        Assert.Equal(0xFFFD, font.replacementCharacter);
        // Six units: a, 中, U+FFFD, the two halves of U+20000, and b. Their quads start at vertices
        // 0, 4, 8, 12, 16 and 20, which the checks below use.
        var l = Lay(font, "a中\uFFFD\U00020000b");
        Assert.Equal(6 * 4, l.vertices.Count);                                // U+20000's two units: a glyph and an empty quad
        // Equal texture coordinates mean the same atlas cell, so this compares the missing
        // character's quad with that of a real U+FFFD, corner by corner.
        for (int i = 0; i < 4; i++) Assert.Equal(l.vertices[8 + i].uv0, l.vertices[4 + i].uv0); // 中 samples the replacement glyph
        Assert.Equal(l.vertices[8].uv0, l.vertices[12].uv0);                  // so does the ideograph beyond the BMP
        Assert.True(Size(l, 1).w > 10);
        Assert.Equal(0f, Size(l, 4).w);
        // The b stands to the right of the ideograph's replacement, so the empty quad in between
        // has not thrown the pen back.
        Assert.True(l.vertices[20].position.X > l.vertices[12].position.X);
    }

    [Fact]
    public void Truncated_text_leaves_out_the_lines_below_the_rectangle_and_their_quads()
    {
        var font = Latin();
        // Two lines of 24-unit text fit into a height of 50 and a third does not. The line breaks
        // count as characters: 4 + 4 = 8.
        var l = Lay(font, "one\ntwo\nthree", overflow: VerticalOverflow.Truncate, height: 50);
        Assert.Equal(2, l.lines.Count);
        Assert.Equal(8, l.characterCount);                                    // "one\ntwo\n"
        Assert.Equal(3, Lay(font, "one\ntwo\nthree", height: 50).lines.Count);
        // Not even the first line fits into 10, so nothing is left, rather than one line being
        // kept regardless.
        Assert.Empty(Lay(font, "one", overflow: VerticalOverflow.Truncate, height: 10).vertices);
    }

    [Fact]
    public void A_text_lays_itself_out_again_only_when_text_size_font_or_rectangle_change()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var text = UiTests.Element<UIText>(canvas.transform, "label", Vector2.Zero, new Vector2(300, 60));
        var font = Latin();
        text.font = font;
        text.text = "steady";
        // Baseline for the counts below. The layout is already current here, since GetMesh does
        // not raise the number after a mere colour change.
        int g = text.layout.generations;
        text.text = new string("steady".ToCharArray());                      // equal text, new string
        text.color = Color.red;
        text.SetVerticesDirty();
        var vh = text.GetMesh();
        Assert.Equal(g, text.layout.generations);
        // Vertex 5 belongs to the second character, so the new colour has reached more than the
        // first quad.
        Assert.Equal(new Color32(255, 0, 0, 255), vh.GetVertex(5).color);     // recoloured without a layout
        text.fontSize = 20;
        // Reading the counter through layout is enough to see the new layout; no GetMesh is needed
        // in between.
        Assert.Equal(g + 1, text.layout.generations);
        text.rectTransform.sizeDelta = new Vector2(200, 60);
        Assert.Equal(g + 2, text.layout.generations);
        var other = UiTests.Element<UIText>(canvas.transform, "other", Vector2.Zero, new Vector2(300, 60));
        other.font = font;
        // Nothing on the first text changes here. Its glyphs may have moved in the atlas both
        // texts share, so keeping the old coordinates would show wrong parts of it.
        other.text = "ǅ new";                                                 // a new character re-packs the shared atlas
        other.GetMesh();
        text.GetMesh();
        Assert.Equal(g + 3, text.layout.generations);                        // its glyph uvs moved: laid out again
        // The atlas is stable again, so a second call must not lay out once more.
        text.GetMesh();
        Assert.Equal(g + 3, text.layout.generations);
    }
}
