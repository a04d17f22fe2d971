using System.Numerics;
using EngineApi;

/// <summary>
/// UI text with clickable links and underlines. The source (<see cref="OriginText"/>) holds link tags
/// <c>[TYPE=PARAMETER]text[/TYPE]</c> and underline tags <c>[u]text[/u]</c>; the displayed text is the source
/// without them. A click on a link's characters calls its type's action with the parameter; underlines are
/// quads under their runs, one per line the run touches. With <see cref="linkObject"/> off, the source is shown
/// as it is and clicks do nothing.
/// </summary>
public class Text_Extend : UIText, IPointerClickReceiver
{
    protected GameObject? mGo;
    protected RectTransform? mTrans;
    protected TextExtendTool? txtTool;
    protected string m_OriginText = "";
    protected readonly List<int> mOriginIndexList = new();
    protected readonly List<TextSegmentFlag> mUnderlineIndexList = new();
    protected readonly VertexHelper mVertexHelper = new();
    protected TextLayout? mCharTextGenerator;
    protected UnderlineEdgeConfig? mUnderlineEdgeCfg;
    protected string? mLastPrintOriginText;
    /// <summary>Markup on: links and underlines are read from the source (applies from the next text set).</summary>
    public bool linkObject = true;
    // The source the displayed characters' indices refer to: the source with the spaces link tags inserted.
    // Clicks search it, while OriginText keeps what was set.
    protected string mSearchText = "";

    protected TextExtendTool tool => txtTool ??= new TextExtendTool();

    /// <summary>The link table of this text.</summary>
    public TextExtendTool linkTool => tool;

    public virtual string OriginText
    {
        get => m_OriginText;
        set
        {
            value ??= "";
            if (string.Equals(value, m_OriginText, StringComparison.Ordinal)) return;
            // shown first: a source that cannot be shown (a bad sprite tag) leaves everything as it was
            if (!string.Equals(value, mLastPrintOriginText, StringComparison.Ordinal))
            {
                Display(value);
                mLastPrintOriginText = value;
            }
            m_OriginText = value;
        }
    }

    /// <summary>Makes the displayed text from a new source.</summary>
    protected virtual void Display(string source)
    {
        if (linkObject)
        {
            mSearchText = source;
            text = tool.PrintText(ref mSearchText, mOriginIndexList, mUnderlineIndexList);
            mVertexHelper.Clear();
        }
        else
        {
            mSearchText = source;
            mOriginIndexList.Clear();
            mUnderlineIndexList.Clear();
            text = source;
        }
        SetVerticesDirty();
    }

    /// <summary>The text laid out (the source without markup).</summary>
    public string processedText => text;

    /// <summary>The underline segments of the displayed text.</summary>
    public IReadOnlyList<TextSegmentFlag> underlines => mUnderlineIndexList;

    public void SetLinkCallback(string linkType, Action<string>? action) => tool.SetCallback(linkType, action);
    public void ClearLinkCallback(string linkType) => tool.SetCallback(linkType, null);
    public void ClearLinkCallbacks() => tool.ClearCallbacks();

    protected override void OnCreated()
    {
        base.OnCreated();
        mGo = gameObject;
        mTrans = rectTransform;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        BuildTextMesh(vh);
        mVertexHelper.Clear(); // positions may have moved: the hit-test buffer is made again at the next click
    }

    /// <summary>The text's quads, then its underline quads; returns how many vertices the text's quads take.</summary>
    protected int BuildTextMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        int textVertices = vh.currentVertCount;
        if (linkObject && mUnderlineIndexList.Count > 0) DrawUnderlines(vh, textVertices);
        return textVertices;
    }

    private void DrawUnderlines(VertexHelper vh, int textVertices)
    {
        var gen = mCharTextGenerator ??= new TextLayout();
        gen.Generate("_", GetSettings(rectTransform.rect.size));
        if (gen.vertices.Count < 4) return;
        var cfg = mUnderlineEdgeCfg ??= new UnderlineEdgeConfig();
        cfg.Init(vh, layoutNow, gen);
        var lines = layoutNow.lines;
        string shown = text;
        foreach (var seg in mUnderlineIndexList)
        {
            if (seg.end < seg.start || lines.Count == 0) continue;
            int first = LineOf(lines, seg.start), last = LineOf(lines, seg.end);
            for (int l = first; l <= last; l++)
            {
                int runStart = l == first ? seg.start : lines[l].startCharIdx;
                if (l > first && runStart < shown.Length && shown[runStart] == '\n') continue;
                int runEnd;
                if (l == last) runEnd = seg.end;
                else
                {
                    runEnd = lines[l + 1].startCharIdx - 1;
                    if (runEnd >= 0 && runEnd < shown.Length && shown[runEnd] == '\n') runEnd--;
                }
                cfg.AddRun(runStart, runEnd, lines[l].topY, textVertices);
            }
        }
    }

    // the layout the base mesh was just built from (reading `layout` would rebuild the mesh)
    private TextLayout layoutNow => LayOut();

    private static int LineOf(IReadOnlyList<TextLine> lines, int index)
    {
        int l = 0;
        for (int i = 1; i < lines.Count; i++) if (lines[i].startCharIdx <= index) l = i; else break;
        return l;
    }

    /// <summary>The displayed character under a local point, or -1.</summary>
    public int CharacterAt(Vector2 local)
    {
        if (mVertexHelper.currentVertCount == 0) BuildTextMesh(mVertexHelper);
        // Only the line under the point is searched (a long text has thousands of quads), then the ones above and
        // below it, for glyphs that reach past their line.
        var lines = layoutNow.lines;
        int l = 0;
        while (l + 1 < lines.Count && local.Y < lines[l + 1].topY) l++;
        int k = PanelText_Extend.GetExactCharacterIndex(mVertexHelper, local, LineStart(lines, l), LineStart(lines, l + 1));
        if (k < 0 && l > 0) k = PanelText_Extend.GetExactCharacterIndex(mVertexHelper, local, LineStart(lines, l - 1), LineStart(lines, l));
        if (k < 0 && l + 1 < lines.Count) k = PanelText_Extend.GetExactCharacterIndex(mVertexHelper, local, LineStart(lines, l + 1), LineStart(lines, l + 2));
        int textQuads = layoutNow.characterCount;
        return k < textQuads ? k : -1;
    }

    private static int LineStart(IReadOnlyList<TextLine> lines, int l) => l < lines.Count ? lines[l].startCharIdx : int.MaxValue;

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!linkObject || m_OriginText.Length == 0) return;
        if (!RectGeometry.ScreenPointToLocalPoint(rectTransform, eventData.pressPosition, eventData.pressEventCamera, out var local)) return;
        if (!rectTransform.rect.Contains(local)) return;
        int k = CharacterAt(local);
        if (k < 0 || k >= mOriginIndexList.Count) return;
        tool.ProcessLinkObjectText(mSearchText, mOriginIndexList[k]);
    }
}
