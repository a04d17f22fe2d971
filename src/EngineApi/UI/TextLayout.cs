using System.Numerics;

namespace EngineApi;

/// <summary>
/// Lays text out in a rectangle (y up): exactly one quad of four vertices per character — spaces, tabs and
/// line breaks included (those get an invisible quad of their advance) — in the order top-left, top-right,
/// bottom-right, bottom-left, plus one record per line. A character is one UTF-16 unit: of a surrogate pair the
/// first unit carries the glyph and the second an empty quad, so quad k is always character k of the string.
/// Wrapping breaks after the last space that fits, or inside a word longer than the line. With
/// <see cref="VerticalOverflow.Truncate"/> the lines that do not fit the rectangle's height are left out, and
/// so are the quads of their characters (the quads then cover a prefix of the text).
/// </summary>
public sealed class TextLayout
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<TextLine> _lines = new();
    // scratch kept between layouts: laying the same text out again allocates nothing
    private float[] _penX = [];
    private int[] _lineOf = [];
    private int[] _cps = [];
    private readonly List<int> _starts = new();
    private readonly List<float> _lineWidths = new();

    public IReadOnlyList<UIVertex> vertices => _verts;
    public IReadOnlyList<TextLine> lines => _lines;
    public int characterCount => _verts.Count / 4;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public float width { get; private set; }
    public float height { get; private set; }
    /// <summary>How many times this layout was computed (a cached text's count stays put).</summary>
    public int generations { get; private set; }
    internal Texture2D? atlas { get; private set; }

    internal List<UIVertex> vertexList => _verts;

    public void Generate(string text, in TextSettings s)
    {
        generations++;
        _verts.Clear(); _lines.Clear(); width = 0; height = 0;
        text ??= "";
        var font = s.font ?? Font.defaultFont;
        font.RequestCharacters(text);
        int size = Math.Max(1, s.fontSize);
        var face = font.GetFace(size);
        atlas = face.atlas;
        float lineHeight = size * (s.lineSpacing <= 0 ? 1f : s.lineSpacing);
        float maxWidth = s.wrap ? s.rect.width : float.PositiveInfinity;

        int n = text.Length;
        if (_penX.Length < n) { _penX = new float[n]; _lineOf = new int[n]; _cps = new int[n]; }
        var penX = _penX; var lineOf = _lineOf; var cps = _cps;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1])) { cps[i] = char.ConvertToUtf32(c, text[i + 1]); cps[++i] = -1; }
            else cps[i] = char.IsSurrogate(c) ? 0xFFFD : c;
        }

        // 1. pen positions and line starts
        var starts = _starts; starts.Clear(); starts.Add(0);
        var lineWidths = _lineWidths; lineWidths.Clear();
        float pen = 0; int lineStart = 0; int lastSpace = -1;
        for (int i = 0; i < n; i++)
        {
            int c = cps[i];
            float adv = Advance(face, c);
            if (c == '\n')
            {
                penX[i] = pen; lineOf[i] = starts.Count - 1;
                lineWidths.Add(pen);
                starts.Add(i + 1); lineStart = i + 1; pen = 0; lastSpace = -1;
                continue;
            }
            if (pen + adv > maxWidth && i > lineStart && c != ' ' && c != -1)
            {
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                lineWidths.Add(breakAt > lineStart ? TrimmedWidth(cps, face, lineStart, breakAt, penX) : pen);
                starts.Add(breakAt); lineStart = breakAt; lastSpace = -1;
                // re-place the moved characters
                pen = 0;
                for (int j = breakAt; j < i; j++) { penX[j] = pen; lineOf[j] = starts.Count - 1; pen += Advance(face, cps[j]); }
            }
            penX[i] = pen; lineOf[i] = starts.Count - 1;
            if (c == ' ') lastSpace = i;
            pen += adv;
        }
        lineWidths.Add(lineStart < n ? TrimmedWidth(cps, face, lineStart, n, penX) : 0f);

        // 2. vertical placement
        int lineCount = starts.Count;
        var r = s.rect;
        if (s.verticalOverflow == VerticalOverflow.Truncate)
            lineCount = Math.Min(lineCount, (int)MathF.Floor((r.height + 0.001f) / lineHeight));
        int shown = lineCount < starts.Count ? starts[lineCount] : n;
        float total = lineCount * lineHeight;
        int row = (int)s.alignment / 3, col = (int)s.alignment % 3;
        float top = row switch { 0 => r.yMax, 1 => r.yMax - (r.height - total) * 0.5f, _ => r.yMin + total };
        for (int l = 0; l < lineCount; l++) _lines.Add(new TextLine(starts[l], top - l * lineHeight, lineHeight));
        var color = s.color;

        // 3. quads
        for (int i = 0; i < shown; i++)
        {
            int l = lineOf[i];
            float lw = lineWidths[l];
            float x0 = col switch { 0 => r.xMin, 1 => r.xMin + (r.width - lw) * 0.5f, _ => r.xMax - lw };
            float lineTop = _lines[l].topY - (lineHeight - size) * 0.5f;
            int c = cps[i];
            float x = x0 + penX[i];
            if (c is ' ' or '\t' or '\n' or '\r' or -1)
            {
                float w = c is '\n' or '\r' or -1 ? 0f : Advance(face, c);
                var e = face.emptyUV;
                Quad(new Vector2(x, lineTop), new Vector2(x + w, lineTop - size), e, e, color);
                continue;
            }
            var g = Glyph(face, c);
            float gx = x + g.offsetX, gy = lineTop - g.offsetY;
            Quad(new Vector2(gx, gy), new Vector2(gx + g.width, gy - g.height), new Vector2(g.u0, g.v1), new Vector2(g.u1, g.v0), color);
        }
        for (int l = 0; l < lineCount; l++) width = Math.Max(width, lineWidths[l]);
        height = total;
    }

    private void Quad(Vector2 tl, Vector2 br, Vector2 uvTL, Vector2 uvBR, Color32 c)
    {
        _verts.Add(new UIVertex(new Vector3(tl.X, tl.Y, 0), c, uvTL));
        _verts.Add(new UIVertex(new Vector3(br.X, tl.Y, 0), c, new Vector2(uvBR.X, uvTL.Y)));
        _verts.Add(new UIVertex(new Vector3(br.X, br.Y, 0), c, uvBR));
        _verts.Add(new UIVertex(new Vector3(tl.X, br.Y, 0), c, new Vector2(uvTL.X, uvBR.Y)));
    }

    private static Font.Glyph Glyph(Font.Face f, int c) => f.TryGet(c, out var g) ? g : f.fallback;
    private static float Advance(Font.Face f, int c) => c is '\n' or '\r' or -1 ? 0f : c == '\t' ? Glyph(f, ' ').advance * 4 : Glyph(f, c).advance;

    private static float TrimmedWidth(int[] cps, Font.Face f, int start, int end, float[] penX)
    {
        int e = end - 1;
        while (e >= start && cps[e] is ' ' or '\t' or '\n' or '\r' or -1) e--;
        return e < start ? 0f : penX[e] + Advance(f, cps[e]);
    }

    /// <summary>Width of a single line of text at a size (no wrapping).</summary>
    public static float Measure(string text, Font? font, int fontSize)
    {
        var f = font ?? Font.defaultFont;
        f.RequestCharacters(text);
        var face = f.GetFace(fontSize);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { w += Advance(face, char.ConvertToUtf32(c, text[++i])); continue; }
            w += Advance(face, char.IsSurrogate(c) ? 0xFFFD : c);
        }
        return w;
    }
}
