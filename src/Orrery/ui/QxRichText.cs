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

    private readonly List<int> _scratchIndex = new();
    private readonly List<TextSegmentFlag> _scratchFlags = new();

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
        string first = source;
        string stripped = tool.PrintText(ref first, _scratchIndex, _scratchFlags);
        _icons.Parse(stripped, "QxRichText '" + name + "'");
        cacheStr = InlineIcons.TagPattern().Replace(source, InlineIcons.Placeholder);
        text = tool.PrintText(ref cacheStr, mOriginIndexList, mUnderlineIndexList);
        mSearchText = cacheStr;
        mVertexHelper.Clear();
        SetVerticesDirty();
    }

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
