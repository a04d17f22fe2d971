/*
 * Checks how tagged source text becomes shown text, inline icons, clickable links and underline
 * quads, using a headless runner and sprites from an atlas built on disk. Setting OriginText
 * parses the tags at once, so processedText and the placeholder indexes can be read straight away;
 * a frame is then run before icons, mesh or clicks are examined. Most positions are worked out
 * from the mesh, where character k owns the four vertices from 4k on, in the order top-left,
 * top-right, bottom-right, bottom-left, and underline quads follow the last character. Static
 * state is reset around each test, and the shared collection keeps its tests from running in
 * parallel.
 */
using System.Numerics;
using EngineApi;
using UI.Sources;

namespace Orrery.Tests.ui;

/// <summary>Inline icons, links and underlines on the headless engine, with sprites from a built atlas.</summary>
[Collection(Orrery.Tests.content.FilesCollection.Name)]
public sealed class RichTextTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LogCapture _log;
    /// <summary>
    /// Built before the constructor body runs, so the sprites are in the search paths by the time a
    /// label asks for them.
    /// </summary>
    private readonly IconContent _icons = new();
    private readonly Canvas _canvas;

    public RichTextTests()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.02f, 640, 480);
        _log = Log.Capture();
        _canvas = UiScene.Canvas();
    }

    public void Dispose()
    {
        // The opener is static and one test replaces it, so it is cleared here to keep that test's
        // list from receiving later addresses.
        TextExtendTool.urlOpener = null;
        _icons.Dispose();
        _log.Dispose();
        FrameLoop.Reset();
    }

    /// <summary>
    /// The width of 24 gives the offset of 12 used below, and heightDelta -3 puts the icon 3 units
    /// under the placeholder's bottom edge.
    /// </summary>
    private const string CoinTag = "<sprite=images/ui/icons name=coin width=24 height=24 heightDelta=-3 />";

    private static List<UIImage> Shown(TextWithIcon t) => t.icons.icons;

    /// <summary>
    /// "gold " is five characters, so the first placeholder is character 5 and its bottom-left
    /// corner is vertex 4 * 5 + 3 = 23.
    /// </summary>
    [Fact]
    public void A_tag_between_two_words_becomes_two_placeholders_and_an_icon_at_the_first_ones_corner()
    {
        var t = UiScene.Text<TextWithIcon>(_canvas, "label", new Vector2(400, 60));
        t.OriginText = "gold " + CoinTag + " left";
        Assert.Equal("gold \u00C3\u00C3 left", t.processedText);
        _runner.RunFrame();

        var icon = Assert.Single(Shown(t));
        Assert.Equal("icon1", icon.name);
        Assert.Equal("iconroot", icon.transform.parent!.name);
        Assert.Same(t.transform, icon.transform.parent.parent);
        Assert.Equal("coin", icon.sprite!.name);
        Assert.Same(BundleConfig.Get().GetSprite("coin"), icon.sprite);
        Assert.Equal(new Vector2(24, 24), icon.rectTransform.sizeDelta);
        // With the pivot at the bottom centre, the anchored position is the middle of the icon's
        // lower edge, so half the width is added to the corner's x to line up the left edges.
        Assert.Equal(new Vector2(0.5f, 0), icon.rectTransform.pivot);
        var bl = t.GetMesh().GetVertex(4 * 5 + 3).position;                  // the first placeholder's bottom-left
        Assert.Equal(new Vector2(bl.X + 12, bl.Y - 3), icon.rectTransform.anchoredPosition);
        // in the text's space: the icon's rectangle spans 12 either side of its anchor, upwards from it
        var iconBottomLeft = Vector3.Transform(new Vector3(icon.rectTransform.rect.xMin, icon.rectTransform.rect.yMin, 0), icon.transform.localToWorldMatrix);
        // Both corners are taken to world space, which also covers the transform of the icon root
        // between text and icon. The last argument of the comparisons is the number of decimal
        // places.
        var textBottomLeft = Vector3.Transform(bl, t.transform.localToWorldMatrix);
        Assert.Equal(textBottomLeft.X, iconBottomLeft.X, 3);
        Assert.Equal(textBottomLeft.Y - 3, iconBottomLeft.Y, 3);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Indexes count characters of the processed text, and each tag takes two, so two adjacent tags
    /// sit at 0 and 2. A closed tag whose attributes are missing or out of order still yields an
    /// icon, with no sprite and a size of 20 by 20, while an unknown sprite name keeps the tag's
    /// own size. Placeholder characters typed in the source get no icon: in the last row only the
    /// tag's pair, at 7, is listed.
    /// </summary>
    public static TheoryData<string, string, int[], string?[], float[]> TagRows => new()
    {
        // source, processed text, placeholder indexes, sprite of each icon, size of each icon (w, h, ...)
        { "no tags at all", "no tags at all", [], [], [] },
        { "<sprite/> bare", "\u00C3\u00C3 bare", [0], [null], [20, 20] },
        { "< sprite  /> spaced", "\u00C3\u00C3 spaced", [0], [null], [20, 20] },
        { "<sprite=a name=coin width=16 height=8 heightDelta=0 /><sprite=a name=heart width=10 height=12 heightDelta=1 />x",
            "\u00C3\u00C3\u00C3\u00C3x", [0, 2], ["coin", "heart"], [16, 8, 10, 12] },
        { "unknown <sprite=a name=ruby width=30 height=30 heightDelta=0 />", "unknown \u00C3\u00C3", [8], [null], [30, 30] },
        { "out of order <sprite=a width=30 name=coin height=30 heightDelta=0 />", "out of order \u00C3\u00C3", [13], [null], [20, 20] },
        { "no delta <sprite=a name=coin width=30 height=30 />", "no delta \u00C3\u00C3", [9], [null], [20, 20] },
        { "unclosed <sprite=a name=coin width=30 height=30 heightDelta=0", "unclosed <sprite=a name=coin width=30 height=30 heightDelta=0", [], [], [] },
        { "own \u00C3\u00C3 <sprite=a name=coin width=16 height=16 heightDelta=0 />", "own \u00C3\u00C3 \u00C3\u00C3", [7], ["coin"], [16, 16] },
    };

    [Theory]
    [MemberData(nameof(TagRows))]
    public void Tags_malformed_tags_and_unknown_sprites(string source, string processed, int[] indexes, string?[] sprites, float[] sizes)
    {
        var t = UiScene.Text<TextWithIcon>(_canvas, "label", new Vector2(600, 60));
        t.OriginText = source;
        Assert.Equal(processed, t.processedText);
        // Checked before the frame because the indexes come from parsing, not from layout.
        Assert.Equal(indexes, t.icons.indexes);
        _runner.RunFrame();
        var shown = Shown(t);
        Assert.Equal(sprites.Length, shown.Count);
        for (int i = 0; i < sprites.Length; i++)
        {
            // Sizes are stored as flat pairs, so icon i reads entries 2i and 2i + 1. An icon
            // without a sprite must show the default material, and an unknown name must not log an
            // error.
            Assert.Equal(sprites[i], shown[i].sprite?.name);
            Assert.Equal(new Vector2(sizes[2 * i], sizes[2 * i + 1]), shown[i].rectTransform.sizeDelta);
            if (sprites[i] is null) Assert.Same(UIGraphic.defaultMaterial, shown[i].material);
        }
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Theory]
    [InlineData("<sprite=a name=coin width=wide height=24 heightDelta=0 />", "width \"wide\"")]
    [InlineData("<sprite=a name=coin width=24 height=24 heightDelta=-x />", "heightDelta \"-x\"")]
    public void A_tag_with_a_size_that_is_not_a_number_fails_the_set_and_leaves_the_text_as_it_was(string tag, string named)
    {
        // A good text is shown first so that there is something to preserve: after the throw, the
        // source, the processed text and the icon must still be those of "before".
        var t = UiScene.Text<TextWithIcon>(_canvas, "label", new Vector2(600, 60));
        t.OriginText = "before " + CoinTag;
        _runner.RunFrame();
        var e = Assert.Throws<FormatException>(() => t.OriginText = "after " + tag);
        Assert.Contains("TextWithIcon 'label'", e.Message);
        Assert.Contains(named, e.Message);
        Assert.Equal("before \u00C3\u00C3", t.processedText);
        Assert.Equal("before " + CoinTag, t.OriginText);
        _runner.RunFrame();
        Assert.Equal("coin", Assert.Single(Shown(t)).sprite!.name);
        // A setter that skips equal text must not have stored the refused one, or this second set
        // would pass silently.
        Assert.Throws<FormatException>(() => t.OriginText = "after " + tag); // still refused, not taken as already set
    }

    [Fact]
    public void The_same_text_twice_rebuilds_nothing_and_icons_are_pooled_across_changes()
    {
        var t = UiScene.Text<TextWithIcon>(_canvas, "label", new Vector2(600, 60));
        string three = CoinTag + " a " + CoinTag + " b " + CoinTag;
        t.OriginText = three;
        _runner.RunFrame();
        // ToList takes a snapshot of the three icons, so the later comparisons are against these
        // objects whatever the label does with its own list.
        var made = Shown(t).ToList();
        Assert.Equal(3, made.Count);
        int layouts = t.layout.generations;
        // A new string with the same characters is a different reference, so this shows that the
        // texts are compared by value. An unchanged generations count means that no new layout was
        // made.
        t.OriginText = new string(three.ToCharArray());
        _runner.RunFrame();
        Assert.Equal(layouts, t.layout.generations);
        Assert.Equal(made, Shown(t));

        t.OriginText = "one " + CoinTag;
        _runner.RunFrame();
        Assert.Single(Shown(t));
        // Three icons were made and one is in use, so two wait in the pool, and they must be
        // inactive or they would still be drawn.
        Assert.Equal(2, t.icons.iconsPool.Count);
        Assert.All(t.icons.iconsPool, i => Assert.False(i.gameObject.activeSelf));
        t.OriginText = three;
        _runner.RunFrame();
        Assert.Equal(3, Shown(t).Count);
        // Compared as sets because the pool may hand the icons back in another order. iconIdx
        // staying at 3 confirms that no fourth icon was numbered.
        Assert.Equal(made.ToHashSet(), Shown(t).ToHashSet());                // reused, none created
        Assert.Equal(3, t.icons.iconIdx);
        // The conditional gives a list of one if the first child is the icon root and an empty
        // list otherwise, so Single fails when child 0 is something else.
        Assert.Single(t.transform.GetChild(0).gameObject.name == "iconroot" ? [t.transform.GetChild(0)] : Array.Empty<Transform>());
    }

    [Fact]
    public void A_placeholder_cut_off_by_the_box_gets_no_icon_and_neither_do_later_ones()
    {
        // Each tag stands on its own line and the height of 45 leaves room for two, so the third
        // and fourth placeholders fall outside the box. Parsing still records all four indexes;
        // only two icons are shown.
        var t = UiScene.Text<TextWithIcon>(_canvas, "label", new Vector2(600, 45));   // two lines of 20 fit
        t.verticalOverflow = VerticalOverflow.Truncate;
        t.OriginText = "a " + CoinTag + "\nb " + CoinTag + "\nc " + CoinTag + "\nd " + CoinTag;
        _runner.RunFrame();
        Assert.Equal(2, Shown(t).Count);
        Assert.Equal(4, t.icons.indexes.Count);
    }

    // ----- links and underlines -----

    private Text_Extend Links(string source, Vector2? size = null)
    {
        // The frame is run here so that callers can turn character indexes into screen points at
        // once. Calling it after the text is set matters, since clicks are resolved against the
        // laid-out characters.
        var t = UiScene.Text<Text_Extend>(_canvas, "links", size ?? new Vector2(600, 60));
        t.OriginText = source;
        _runner.RunFrame();
        return t;
    }

    /// <summary>
    /// Clicks are fed in directly through Process, so a test needs this object but no real input.
    /// </summary>
    private static UIEventSystem Events() => new GameObject("events").AddComponent<UIEventSystem>();

    [Fact]
    public void A_click_on_a_links_characters_calls_its_action_with_the_parameter_and_beside_it_nothing()
    {
        // In "one two three" the link covers characters 4 to 6. The clicks at 0, 2, 8 and 12 hit
        // the words on either side and must add nothing.
        var t = Links("one [link_item=42]two[/link_item] three");
        Assert.Equal("one two three", t.processedText);
        var got = new List<string>();
        t.SetLinkCallback("link_item", got.Add);
        var es = Events();
        _runner.RunFrame();
        for (int k = 4; k <= 6; k++) UiScene.Click(es, UiScene.ScreenOf(t, k));
        Assert.Equal(["42", "42", "42"], got);
        foreach (int k in new[] { 0, 2, 8, 12 }) UiScene.Click(es, UiScene.ScreenOf(t, k));
        Assert.Equal(3, got.Count);

        var packed = Links("one[link_item=42]two[/link_item] three");        // no space before the tag: one inserted after it
        Assert.Equal("one two three", packed.processedText);
    }

    [Fact]
    public void Links_resolve_by_type_in_table_order_and_a_type_added_later_is_recognised()
    {
        // Shown as "Ann gives a sword to ...", so character 1 lies in the player link and
        // character 12, the s of sword, in the item link.
        var t = Links("[link_player=ann]Ann[/link_player] gives [link_item=7]a sword[/link_item] to [link_pet=rex]Rex[/link_pet]");
        Assert.Equal("Ann gives a sword to [link_pet=rex]Rex[/link_pet]", t.processedText); // an unknown type is text
        var got = new List<string>();
        t.SetLinkCallback("link_player", p => got.Add("player " + p));
        t.SetLinkCallback("link_item", p => got.Add("item " + p));
        var es = Events();
        UiScene.Click(es, UiScene.ScreenOf(t, 1));
        UiScene.Click(es, UiScene.ScreenOf(t, 12));
        Assert.Equal(["player ann", "item 7"], got);

        // Setting a callback for a new type makes the parser accept that tag, but only text set
        // afterwards is parsed with it, hence the new OriginText and the frame before the click.
        t.SetLinkCallback("link_pet", p => got.Add("pet " + p));
        t.OriginText = "[link_pet=rex]Rex[/link_pet]!";
        Assert.Equal("Rex!", t.processedText);
        _runner.RunFrame();
        UiScene.Click(es, UiScene.ScreenOf(t, 0));
        // After clearing, the same click must do nothing, while the type stays in the table and so
        // remains a known tag.
        t.ClearLinkCallback("link_pet");
        UiScene.Click(es, UiScene.ScreenOf(t, 0));
        Assert.Equal(["player ann", "item 7", "pet rex"], got);
        Assert.True(t.linkTool.linkAction.ContainsKey("link_pet"));            // cleared, not removed
    }

    [Fact]
    public void The_last_character_of_the_text_can_be_clicked()
    {
        // The text is "see it", so index 5 is its final character, the one a search that stops
        // before the last quad would miss.
        var t = Links("see [link_item=9]it[/link_item]");
        var got = new List<string>();
        t.SetLinkCallback("link_item", got.Add);
        UiScene.Click(Events(), UiScene.ScreenOf(t, 5));
        Assert.Equal(["9"], got);
    }

    /// <summary>
    /// Both ends of a segment are inclusive: in "x ab c" the runs are 2 to 3 and 5 to 5, and an
    /// empty pair ends one before it starts, at 0 and -1. Underlines do not nest: the first closing
    /// tag ends the run begun by the first opening tag, so in the nested row only "ab" is
    /// underlined and the second closing tag is dropped.
    /// </summary>
    public static TheoryData<string, string, int[]> MarkupRows => new()
    {
        // source, displayed text, underline segments (start, end, ...)
        { "[u]ab[/u] cd", "ab cd", [0, 1] },
        { "x [u]ab[/u] [u]c[/u]", "x ab c", [2, 3, 5, 5] },
        { "[u]open only", "open only", [] },
        { "close only[/u] here", "close only here", [] },
        { "[u]a[u]b[/u]c[/u]", "abc", [0, 1] },
        { "[u][/u]empty", "empty", [0, -1] },
        { "[link_zzz=1]x[/link_zzz]", "[link_zzz=1]x[/link_zzz]", [] },
        { "cut [link_item=5 and the rest", "cut ", [] },                    // an unclosed opening tag hides the rest
        { "[link_item]no equals]x", "x", [] },                               // the tag runs to the next ']' past its first character
        { "[/link_item]stray close", "stray close", [] },
        { "[", "[", [] },
    };

    [Theory]
    [MemberData(nameof(MarkupRows))]
    public void Markup_rows_unknown_link_types_unclosed_tags_and_stray_closings(string source, string shown, int[] segments)
    {
        var t = Links(source);
        Assert.Equal(shown, t.processedText);
        // Segments are flattened to start, end, start, end to match the rows.
        Assert.Equal(segments, t.underlines.SelectMany(s => new[] { s.start, s.end }));
    }

    [Fact]
    public void An_underline_is_one_quad_under_its_run_and_one_per_line_across_breaks_and_wraps()
    {
        var t = Links("[u]ab[/u] cd");
        var vh = t.GetMesh();
        // Five characters take vertices 0 to 19, so the underline quad is 20 to 23.
        Assert.Equal(5 * 4 + 4, vh.currentVertCount);
        UIVertex tl = vh.GetVertex(20), tr = vh.GetVertex(21), bl = vh.GetVertex(23);
        Assert.Equal(vh.GetVertex(0).position.X, tl.position.X);             // from a's left edge
        Assert.Equal(vh.GetVertex(4 + 1).position.X, tr.position.X);         // to b's right edge
        float lineTop = t.layout.lines[0].topY;
        Assert.True(tl.position.Y < lineTop - 12 && bl.position.Y < tl.position.Y, "the underline sits low in the line");
        Assert.Equal(vh.GetVertex(3).color, tl.color);

        var broken = Links("[u]ab\ncd[/u]");
        var bv = broken.GetMesh();
        // The newline has a quad of its own, so "ab\ncd" also counts five characters. The two
        // underline quads start at 20 and 24, and c, at index 3, starts at vertex 12.
        Assert.Equal(5 * 4 + 2 * 4, bv.currentVertCount);
        Assert.Equal(bv.GetVertex(4 + 1).position.X, bv.GetVertex(21).position.X); // first run ends at b, not the newline
        Assert.Equal(bv.GetVertex(12).position.X, bv.GetVertex(24).position.X);    // second starts at c
        Assert.True(bv.GetVertex(24).position.Y < bv.GetVertex(20).position.Y);

        // The width fits "alpha beta " with 2 units to spare, which forces "gamma" onto the second
        // line and splits the underlined run.
        float w = TextLayout.Measure("alpha beta ", UiScene.latin, 20) + 2;
        var wrapped = Links("alpha [u]beta gamma[/u] delta", new Vector2(w, 100));
        Assert.Equal(2, wrapped.layout.lines.Take(2).Count());
        var wv = wrapped.GetMesh();
        // In "alpha beta gamma delta" beta starts at 6, gamma at 11, and gamma's last letter is
        // 15. Underline vertices start at 4 * 22 = 88, with the second quad at 92.
        int chars = wrapped.processedText.Length;
        Assert.Equal(chars * 4 + 2 * 4, wv.currentVertCount);
        Assert.Equal(wv.GetVertex(4 * 6).position.X, wv.GetVertex(4 * chars).position.X);                 // "beta" on line 1
        Assert.Equal(wv.GetVertex(4 * 11).position.X, wv.GetVertex(4 * chars + 4).position.X);            // "gamma" starts line 2
        Assert.Equal(wv.GetVertex(4 * 15 + 1).position.X, wv.GetVertex(4 * chars + 5).position.X);        // and ends at its 'a'
    }

    [Fact]
    public void With_markup_off_tags_are_shown_and_clicks_do_nothing()
    {
        var t = UiScene.Text<Text_Extend>(_canvas, "plain", new Vector2(600, 60));
        // Turned off before the text is set, because the setter is what parses the tags.
        t.linkObject = false;
        t.OriginText = "[link_item=1]x[/link_item] [u]y[/u]";
        Assert.Equal("[link_item=1]x[/link_item] [u]y[/u]", t.processedText);
        var got = new List<string>();
        t.SetLinkCallback("link_item", got.Add);
        _runner.RunFrame();
        UiScene.Click(Events(), UiScene.ScreenOf(t, 14));
        Assert.Empty(got);
        // Four vertices for each character and none beyond them, so no underline was drawn.
        Assert.Equal(t.processedText.Length * 4, t.GetMesh().currentVertCount);
    }

    [Fact]
    public void Url_links_open_only_web_and_mail_addresses()
    {
        var opened = new List<string>();
        // Replacing the opener records the addresses and keeps the test from launching anything.
        TextExtendTool.urlOpener = opened.Add;
        // The shown text is "site file none", so characters 1, 6 and 11 fall in the three links.
        // Only the web address is opened, with its space escaped as %20; the file address leaves a
        // warning and the empty one opens nothing.
        var t = Links("[url=https://example.org/a b]site[/url] [url=file:///etc/passwd]file[/url] [url=]none[/url]");
        var es = Events();
        UiScene.Click(es, UiScene.ScreenOf(t, 1));
        UiScene.Click(es, UiScene.ScreenOf(t, 6));
        UiScene.Click(es, UiScene.ScreenOf(t, 11));
        Assert.Equal(["https://example.org/a%20b"], opened);
        Assert.Contains(_log.Messages(LogChannel.Warning), m => m.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void Rich_text_places_icons_and_resolves_links_behind_them()
    {
        var t = UiScene.Text<QxRichText>(_canvas, "rich", new Vector2(600, 60));
        // The shown text has 12 characters: "pay ", the coin's pair at 4, " x2 " and the heart's
        // pair at 10. Both indexes must be counted after the link and underline tags are gone.
        t.OriginText = "[u]pay[/u] " + CoinTag + " [link_item=99]x2[/link_item] <sprite=a name=heart width=18 height=18 heightDelta=0 />";
        Assert.Equal("pay \u00C3\u00C3 x2 \u00C3\u00C3", t.processedText);
        var got = new List<string>();
        t.SetLinkCallback("link_item", got.Add);
        _runner.RunFrame();
        Assert.Equal(["coin", "heart"], t.icons.icons.Select(i => i.sprite!.name));
        Assert.Equal([4, 10], t.icons.indexes);
        var vh = t.GetMesh();
        Assert.Equal(t.processedText.Length * 4 + 4, vh.currentVertCount);   // one underline quad
        var bl = vh.GetVertex(4 * 10 + 3).position;
        // The heart is 18 wide with no height offset, so its anchor is 9 to the right of the
        // placeholder's corner and level with it.
        Assert.Equal(new Vector2(bl.X + 9, bl.Y), t.icons.icons[1].rectTransform.anchoredPosition);
        var es = Events();
        UiScene.Click(es, UiScene.ScreenOf(t, 7));
        // Character 0 is underlined but not linked, so this click must add nothing.
        UiScene.Click(es, UiScene.ScreenOf(t, 0));
        Assert.Equal(["99"], got);
        // a space inserted after a link tag moves the icons after it; an icon inside a link tag's parameter has no place
        t.OriginText = "a[link_item=1]b[/link_item]" + CoinTag + " [url=" + CoinTag + "]w[/url]";
        // The inserted space moves b to 2 and the coin from 2 to 3. The tag inside the url
        // parameter disappears with that parameter, so its index and name must be dropped too.
        Assert.Equal("a b\u00C3\u00C3 w", t.processedText);
        Assert.Equal([3], t.icons.indexes);
        Assert.Equal(["coin"], t.icons.names);
        // Destroying the label must also empty its icon list.
        EngineApi.Object.DestroyImmediate(t.gameObject);
        Assert.Empty(t.icons.icons);
    }

    [Fact]
    public void Hit_test_rows()
    {
        // The mesh is built by hand, so the hit test runs without a font or layout. With no
        // vertices it must return -1 and not read a quad.
        var vh = new VertexHelper();
        Assert.Equal(-1, PanelText_Extend.GetExactCharacterIndex(vh, Vector2.Zero));
        // two characters on a line: [0,10] and [14,20], y from 0 down to -10
        foreach (var (l, r) in new[] { (0f, 10f), (14f, 20f) })
        {
            // Vertices go in as top-left, top-right, bottom-right, bottom-left, the order the text
            // mesh uses.
            vh.AddVert(new Vector3(l, 0, 0), default, default); vh.AddVert(new Vector3(r, 0, 0), default, default);
            vh.AddVert(new Vector3(r, -10, 0), default, default); vh.AddVert(new Vector3(l, -10, 0), default, default);
        }
        Assert.Equal(0, PanelText_Extend.GetExactCharacterIndex(vh, new Vector2(5, -5)));
        Assert.Equal(0, PanelText_Extend.GetExactCharacterIndex(vh, new Vector2(12, -5)));  // the gap belongs to the one before
        Assert.Equal(1, PanelText_Extend.GetExactCharacterIndex(vh, new Vector2(18, -5)));  // the last quad is tested too
        // The remaining points lie right of the last quad, above the line and left of the first
        // quad; each must give -1, not the nearest character.
        Assert.Equal(-1, PanelText_Extend.GetExactCharacterIndex(vh, new Vector2(25, -5)));
        Assert.Equal(-1, PanelText_Extend.GetExactCharacterIndex(vh, new Vector2(5, 3)));
        Assert.Equal(-1, PanelText_Extend.GetExactCharacterIndex(vh, new Vector2(-1, -5)));
    }
}
