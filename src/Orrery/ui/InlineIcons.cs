using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using EngineApi;

namespace Orrery;

/// <summary>
/// The inline sprite icons of a rich text: the tags read from the source text and replaced by placeholder pairs,
/// the anchors read back from the laid-out quads, and the pooled image objects under the text's "iconroot".
/// Shared by <c>UI.Sources.TextWithIcon</c> and <c>QxRichText</c>.
/// </summary>
internal sealed partial class InlineIcons
{
    public const string Placeholder = "\u00C3\u00C3";
    public const string RootName = "iconroot";

    [GeneratedRegex(@"\<\s*sprite\s*(.*?)\s*\/\>", RegexOptions.CultureInvariant)]
    internal static partial Regex TagPattern();

    [GeneratedRegex(@"\<\s*sprite\s*\=\s*(.*?)\s*name\s*\=\s*(.*?)\s*width\s*\=\s*(.*?)\s*height\s*\=\s*(.*?)\s*heightDelta\s*\=\s*(.*?)\s*\/\>", RegexOptions.CultureInvariant)]
    internal static partial Regex AttributePattern();

    public readonly List<string> paths = new();
    public readonly List<string> names = new();
    public readonly List<float> widths = new();
    public readonly List<float> heights = new();
    public readonly List<float> heightDeltas = new();
    public readonly List<int> indexes = new();
    public readonly List<Vector3> positions = new();
    public readonly List<UIImage> icons = new();
    public readonly List<UIImage> iconsPool = new();
    public int iconIdx;
    public bool dataDirty;
    private Transform? _root;
    private bool _configFailed;

    // what a parse produces, kept apart until it has succeeded (a tag with a bad number leaves all as it was)
    private readonly List<string> _p = new(), _n = new();
    private readonly List<float> _w = new(), _h = new(), _d = new();
    private readonly List<int> _i = new();
    private readonly StringBuilder _sb = new();

    /// <summary>
    /// Reads the sprite tags of <paramref name="source"/> and returns it with each tag replaced by the placeholder
    /// pair; the tag lists and the placeholder indexes are replaced only when every tag was read. A full-form tag
    /// whose width, height or heightDelta is not a number (in the process locale) throws, naming the tag and value.
    /// </summary>
    public string Parse(string source, string owner) => Parse(source, owner, null);

    /// <summary>As <see cref="Parse(string, string)"/>; with <paramref name="tagPositions"/> the index in the result of
    /// each placeholder pair is listed there (the same as <see cref="indexes"/>, for callers that map it further).</summary>
    public string Parse(string source, string owner, List<int>? tagPositions)
    {
        source ??= "";
        _p.Clear(); _n.Clear(); _w.Clear(); _h.Clear(); _d.Clear(); _i.Clear();
        _sb.Clear();
        int last = 0;
        for (int at = 0; FindTag(source, at, out int tagStart, out int tagEnd); at = tagEnd)
        {
            var attributes = Attributes(source, tagStart, tagEnd, owner);
            _p.Add(attributes.path); _n.Add(attributes.name); _w.Add(attributes.width); _h.Add(attributes.height); _d.Add(attributes.delta);
            _sb.Append(source, last, tagStart - last);
            _i.Add(_sb.Length);
            _sb.Append(Placeholder);
            last = tagEnd;
        }
        string processed;
        if (last == 0) processed = source;
        else { _sb.Append(source, last, source.Length - last); processed = _sb.ToString(); }

        // Each tag's placeholder index is where the tag put it, so a pair of "Ã" the source writes itself stays
        // plain text: searching the result for pairs would give it the next tag's icon and shift all after it.
        Swap(paths, _p); Swap(names, _n); Swap(widths, _w); Swap(heights, _h); Swap(heightDeltas, _d); Swap(indexes, _i);
        if (tagPositions is not null) Swap(tagPositions, _i);
        if (_sb.Capacity > 1 << 16) _sb.Capacity = 1024;
        return processed;
    }

    /// <summary>
    /// The next match of the tag expression from <paramref name="from"/>, found without the regular-expression engine
    /// (a long text with many tags is read on every change): a less-than sign, white space, "sprite", then up to the
    /// first "/&gt;" — where, as the expression's "." does not match a line break, a line break may only stand in the
    /// white space next to either end.
    /// </summary>
    internal static bool FindTag(string s, int from, out int start, out int end)
    {
        for (int i = s.IndexOf('<', from); i >= 0; i = s.IndexOf('<', i + 1))
        {
            int j = i + 1;
            while (j < s.Length && char.IsWhiteSpace(s[j])) j++;
            if (string.CompareOrdinal(s, j, "sprite", 0, 6) != 0 || j + 6 > s.Length) continue;
            j += 6;
            int close = s.IndexOf("/>", j, StringComparison.Ordinal);
            if (close < 0) return Fail(out start, out end);
            int a = j, b = close;
            while (a < b && char.IsWhiteSpace(s[a])) a++;
            while (b > a && char.IsWhiteSpace(s[b - 1])) b--;
            if (s.AsSpan(a, b - a).IndexOf('\n') >= 0) continue;
            start = i; end = close + 2;
            return true;
        }
        return Fail(out start, out end);
    }

    private static bool Fail(out int start, out int end) { start = end = -1; return false; }

    private readonly record struct TagAttributes(string path, string name, float width, float height, float delta);

    // Games write the same few tags again and again: what a tag says is kept by its text.
    private static readonly Dictionary<string, TagAttributes> s_known = new(StringComparer.Ordinal);
    private static CultureInfo? s_culture; // the numbers are read in the process locale

    private static TagAttributes Attributes(string source, int start, int end, string owner)
    {
        if (!ReferenceEquals(s_culture, CultureInfo.CurrentCulture)) { s_known.Clear(); s_culture = CultureInfo.CurrentCulture; }
        var lookup = s_known.GetAlternateLookup<ReadOnlySpan<char>>();
        var span = source.AsSpan(start, end - start);
        if (lookup.TryGetValue(span, out var known)) return known;
        string tag = span.ToString();
        var attributes = new TagAttributes("", "", 20, 20, 0);
        var a = AttributePattern().Match(tag);
        if (a.Success)
            attributes = new TagAttributes(a.Groups[1].Value, a.Groups[2].Value, Number(a.Groups[3].Value, "width", tag, owner),
                Number(a.Groups[4].Value, "height", tag, owner), Number(a.Groups[5].Value, "heightDelta", tag, owner));
        if (s_known.Count >= 512) s_known.Clear();
        s_known[tag] = attributes;
        return attributes;
    }

    private static void Swap<T>(List<T> into, List<T> from) { into.Clear(); into.AddRange(from); }

    private static float Number(string value, string attribute, string tag, string owner)
    {
        if (float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float f)) return f;
        throw new FormatException(owner + ": the sprite tag \"" + tag + "\" has " + attribute + " \"" + value + "\", which is not a number");
    }

    /// <summary>Anchors from the text's quads: the bottom-left corner of each placeholder's first character, moved
    /// half the icon's width right and its height delta up. <paramref name="textVertices"/> counts only the text's quads.</summary>
    public void Place(VertexHelper vh, int textVertices)
    {
        positions.Clear();
        dataDirty = true;
        for (int i = 0; i < indexes.Count && i < widths.Count; i++)
        {
            int a = 4 * indexes[i];
            if (a + 3 >= textVertices) continue;
            var bl = vh.GetVertex(a + 3).position;
            positions.Add(new Vector3(bl.X + widths[i] * 0.5f, bl.Y + heightDeltas[i], bl.Z));
            // the placeholders only hold the place: their glyphs would show beside an icon narrower than the pair
            for (int v = a; v < a + 8 && v < textVertices; v++)
            {
                var x = vh.GetVertex(v);
                x.color.a = 0;
                vh.SetUIVertex(x, v);
            }
        }
    }

    /// <summary>Shows an image at each anchor: pooled ones first, new ones only past what was ever made.</summary>
    public void Layout(Transform text)
    {
        if (!dataDirty) return;
        icons.RemoveAll(static x => !Object.IsAlive(x));
        iconsPool.RemoveAll(static x => !Object.IsAlive(x));

        if (_root is null || !Object.IsAlive(_root) || _root.parent != text)
            _root = text.Find(RootName) ?? new GameObject(RootName).transform;
        if (_root.parent != text) _root.SetParent(text, false);
        if (_root.localScale != Vector3.One) _root.localScale = Vector3.One;
        if (_root.localPosition != Vector3.Zero) _root.localPosition = Vector3.Zero;
        if (_root.localRotation != Quaternion.Identity) _root.localRotation = Quaternion.Identity;

        // Icons shown stay where they are wanted again (a changed text usually keeps most of its icons); the rest go
        // back to the pool, hidden, and more come from the pool before any is made.
        while (icons.Count > positions.Count)
        {
            var spare = icons[^1];
            icons.RemoveAt(icons.Count - 1);
            spare.gameObject.SetActive(false);
            iconsPool.Add(spare);
        }
        _found.Clear();
        for (int i = 0; i < positions.Count; i++)
        {
            UIImage icon;
            if (i < icons.Count) icon = icons[i];
            else if (iconsPool.Count > 0)
            {
                icon = iconsPool[0];
                iconsPool.RemoveAt(0);
                icon.gameObject.SetActive(true);
                icons.Add(icon);
            }
            else
            {
                iconIdx++;
                var go = new GameObject("icon" + iconIdx.ToString(CultureInfo.InvariantCulture));
                go.AddComponent<RectTransform>();
                go.transform.SetParent(_root, false);
                go.transform.localScale = Vector3.One;
                icon = go.AddComponent<UIImage>();
                icon.raycastTarget = false;
                icons.Add(icon);
            }
            string name = i < names.Count ? names[i] : "";
            var (sprite, material) = Find(name, text);
            if (!ReferenceEquals(icon.sprite, sprite)) icon.sprite = sprite;
            icon.material = material!; // none: the image's default material
            var rt = icon.rectTransform;
            var size = new Vector2(widths[i], heights[i]);
            if (rt.sizeDelta != size) rt.sizeDelta = size;
            if (rt.pivot != new Vector2(0.5f, 0f)) rt.pivot = new Vector2(0.5f, 0f);
            var anchored = new Vector2(positions[i].X, positions[i].Y);
            if (rt.anchoredPosition != anchored) rt.anchoredPosition = anchored;
            if (rt.localPosition.Z != 0) { var lp = rt.localPosition; rt.localPosition = new Vector3(lp.X, lp.Y, 0); }
        }
        dataDirty = false;
    }

    private readonly Dictionary<string, (Sprite?, Material?)> _found = new(StringComparer.Ordinal);

    // each name is looked up once per layout: a text repeats its icons
    private (Sprite?, Material?) Find(string name, Transform text)
    {
        if (name.Length == 0) return default;
        if (_found.TryGetValue(name, out var hit)) return hit;
        BundleConfig? config = null;
        var found = (Lookup(ref config, text, c => c.GetSprite(name)), Lookup(ref config, text, c => c.GetMaterial(name)));
        _found[name] = found;
        return found;
    }

    // The tables missing (no "sprites.json" in the game) leave empty icons and one error, not an error per frame.
    private T? Lookup<T>(ref BundleConfig? config, Transform text, Func<BundleConfig, T?> find) where T : class
    {
        if (_configFailed) return null;
        try
        {
            config ??= BundleConfig.Get();
            return find(config);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            _configFailed = true;
            LogUtil.Error("Rich text '" + text.name + "': icons drawn without sprites: " + e.Message);
            return null;
        }
    }

    public void Clear()
    {
        paths.Clear(); names.Clear(); widths.Clear(); heights.Clear(); heightDeltas.Clear();
        indexes.Clear(); positions.Clear(); icons.Clear(); iconsPool.Clear();
        _root = null;
    }
}
