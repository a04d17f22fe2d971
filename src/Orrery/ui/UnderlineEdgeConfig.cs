using System.Numerics;
using EngineApi;

/// <summary>
/// Builds underline quads after a text's quads: a template made from the laid-out "_" (its top vertices sampling
/// the middle of the glyph's top edge, its bottom ones the middle of its bottom edge, so it stretches cleanly),
/// placed at the underscore's height below each line's top.
/// </summary>
public sealed class UnderlineEdgeConfig
{
    public VertexHelper? toFill;
    public int fillEnd;
    public readonly UIVertex[] temp = new UIVertex[4];
    public TextLayout? textGen;
    public float offsetTop, offsetBottom;
    public UIVertex tempVert;

    /// <summary>Takes the underscore's quad (top-left, top-right, bottom-right, bottom-left) and the top of its line.</summary>
    public void Init(VertexHelper fill, TextLayout text, TextLayout underscore)
    {
        toFill = fill;
        fillEnd = fill.currentVertCount - 1;
        textGen = text;
        var v = underscore.vertices;
        var midTop = new Vector2((v[0].uv0.X + v[1].uv0.X) * 0.5f, (v[0].uv0.Y + v[1].uv0.Y) * 0.5f);
        var midBottom = new Vector2((v[3].uv0.X + v[2].uv0.X) * 0.5f, (v[3].uv0.Y + v[2].uv0.Y) * 0.5f);
        for (int i = 0; i < 4; i++) temp[i] = v[i];
        temp[0].uv0 = temp[1].uv0 = midTop;
        temp[2].uv0 = temp[3].uv0 = midBottom;
        float lineTop = underscore.lines[0].topY;
        offsetTop = v[0].position.Y - lineTop;
        offsetBottom = v[3].position.Y - lineTop;
    }

    /// <summary>One quad under characters <paramref name="first"/>..<paramref name="last"/> of a line whose top is at
    /// <paramref name="lineTop"/>; nothing when either has no quad among the text's <paramref name="textVertices"/>.</summary>
    public void AddRun(int first, int last, float lineTop, int textVertices)
    {
        if (toFill is null || first < 0 || last < first || 4 * last + 3 >= textVertices) return;
        var a = toFill.GetVertex(4 * first);
        var b = toFill.GetVertex(4 * last + 1);
        var colour = toFill.GetVertex(4 * first + 3).color;
        float left = a.position.X, right = b.position.X, top = lineTop + offsetTop, bottom = lineTop + offsetBottom;
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (int i = 0; i < 4; i++) { tempVert = temp[i]; tempVert.color = colour; q[i] = tempVert; }
        q[0].position = new Vector3(left, top, 0);
        q[1].position = new Vector3(right, top, 0);
        q[2].position = new Vector3(right, bottom, 0);
        q[3].position = new Vector3(left, bottom, 0);
        toFill.AddUIVertexQuad(q);
    }
}
