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
    public string Parse(string source, string owner)
    {
        source ??= "";
        _p.Clear(); _n.Clear(); _w.Clear(); _h.Clear(); _d.Clear(); _i.Clear();
        _sb.Clear();
        int last = 0;
        foreach (Match tag in TagPattern().Matches(source))
        {
            string path = "", name = "";
            float width = 20, height = 20, delta = 0;
            var a = AttributePattern().Match(tag.Value);
            if (a.Success)
            {
                path = a.Groups[1].Value;
                name = a.Groups[2].Value;
                width = Number(a.Groups[3].Value, "width", tag.Value, owner);
                height = Number(a.Groups[4].Value, "height", tag.Value, owner);
                delta = Number(a.Groups[5].Value, "heightDelta", tag.Value, owner);
            }
            _p.Add(path); _n.Add(name); _w.Add(width); _h.Add(height); _d.Add(delta);
            _sb.Append(source, last, tag.Index - last);
            _i.Add(_sb.Length);
            _sb.Append(Placeholder);
            last = tag.Index + tag.Length;
        }
        if (last == 0 && _p.Count == 0) _sb.Append(source);
        else _sb.Append(source, last, source.Length - last);
        string processed = _sb.ToString();

        // Each tag's placeholder index is where the tag put it, so a pair of "Ã" the source writes itself stays
        // plain text: searching the result for pairs would give it the next tag's icon and shift all after it.
        Swap(paths, _p); Swap(names, _n); Swap(widths, _w); Swap(heights, _h); Swap(heightDeltas, _d); Swap(indexes, _i);
        return processed;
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
        for (int i = 0; i < icons.Count; i++)
        {
            if (Object.IsAlive(icons[i])) { icons[i].gameObject.SetActive(false); iconsPool.Add(icons[i]); }
        }
        icons.Clear();
        iconsPool.RemoveAll(static x => !Object.IsAlive(x));

        if (_root is null || !Object.IsAlive(_root) || _root.parent != text)
            _root = text.Find(RootName) ?? new GameObject(RootName).transform;
        _root.SetParent(text, false);
        _root.localScale = Vector3.One;
        _root.localPosition = Vector3.Zero;
        _root.localRotation = Quaternion.Identity;

        BundleConfig? config = null;
        for (int i = 0; i < positions.Count; i++)
        {
            UIImage icon;
            if (iconsPool.Count > 0)
            {
                icon = iconsPool[0];
                iconsPool.RemoveAt(0);
                icon.gameObject.SetActive(true);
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
            }
            // icons and positions line up while no placeholder was cut: a cut one drops all after it
            string name = i < names.Count ? names[i] : "";
            icon.sprite = name.Length == 0 ? null : Lookup(ref config, text, c => c.GetSprite(name));
            var material = name.Length == 0 ? null : Lookup(ref config, text, c => c.GetMaterial(name));
            icon.material = material!; // none: the image's default material
            var rt = icon.rectTransform;
            rt.sizeDelta = new Vector2(widths[i], heights[i]);
            icons.Add(icon);
        }
        for (int k = 0; k < icons.Count; k++)
        {
            var rt = icons[k].rectTransform;
            rt.pivot = new Vector2(0.5f, 0f);
            rt.anchoredPosition = new Vector2(positions[k].X, positions[k].Y);
            var lp = rt.localPosition;
            rt.localPosition = new Vector3(lp.X, lp.Y, 0);
        }
        dataDirty = false;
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
