using EngineApi;
using Orrery;

/// <summary>
/// <see cref="Text_Extend"/> with the inline sprite icons of <see cref="UI.Sources.TextWithIcon"/>: links, underlines
/// and icons in one source text. Link and underline tags are read first, then each sprite tag of what remains
/// becomes the placeholder pair and an icon; clicks search the source with its sprite tags replaced.
/// </summary>
public class QxRichText : Text_Extend
{
    /// <summary>Kept for scripts; the layout does not read it.</summary>
    public float sizeDelta = -4f;
    private readonly InlineIcons _icons = new();
    /// <summary>The source with each sprite tag replaced by the placeholder pair (what clicks search).</summary>
    protected string cacheStr = "";

    private readonly List<int> _tagPositions = new();

    internal InlineIcons icons => _icons;

    protected override void Display(string source)
    {
        if (!linkObject)
        {
            string plain = _icons.Parse(source, "QxRichText '" + name + "'");
            mSearchText = cacheStr = source;
            mOriginIndexList.Clear();
            mUnderlineIndexList.Clear();
            text = plain;
            SetVerticesDirty();
            return;
        }
        // The sprite tags become placeholders in the source first, then the link and underline tags are read once:
        // each icon's index is where its placeholder lands in the displayed text (none when a link tag hides it).
        cacheStr = _icons.Parse(source, "QxRichText '" + name + "'", _tagPositions);
        text = tool.PrintText(ref cacheStr, mOriginIndexList, mUnderlineIndexList);
        MapTagPositions();
        mSearchText = cacheStr;
        mVertexHelper.Clear();
        SetVerticesDirty();
    }

    // Placeholder positions in the tag-free source → in the displayed text. Link tags may have inserted spaces
    // into the source, which move what follows them; a placeholder inside a tag is not displayed and gets no icon.
    private void MapTagPositions()
    {
        var ins = RichMarkup.insertions;
        var indexes = _icons.indexes;
        var names = _icons.names; var widths = _icons.widths; var heights = _icons.heights; var deltas = _icons.heightDeltas; var paths = _icons.paths;
        int shift = 0, next = 0, kept = 0;
        for (int t = 0; t < _tagPositions.Count; t++)
        {
            int p = _tagPositions[t];
            while (next < ins.Count && ins[next] <= p + shift) { shift++; next++; }
            int k = mOriginIndexList.BinarySearch(p + shift);
            if (k < 0 || k + 1 >= mOriginIndexList.Count || mOriginIndexList[k + 1] != p + shift + 1) continue;
            indexes[kept] = k;
            names[kept] = names[t]; widths[kept] = widths[t]; heights[kept] = heights[t]; deltas[kept] = deltas[t]; paths[kept] = paths[t];
            kept++;
        }
        Trim(indexes, kept); Trim(names, kept); Trim(widths, kept); Trim(heights, kept); Trim(deltas, kept); Trim(paths, kept);
    }

    private static void Trim<T>(List<T> l, int n) { if (l.Count > n) l.RemoveRange(n, l.Count - n); }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        int textVertices = BuildTextMesh(vh);
        mVertexHelper.Clear();
        _icons.Place(vh, textVertices);
    }

    protected override void OnFrame()
    {
        GetMesh();
        _icons.Layout(transform);
    }

    protected override void OnDestroyed()
    {
        txtTool?.ClearAll();
        _icons.Clear();
    }
}
