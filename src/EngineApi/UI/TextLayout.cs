using System.Numerics;

namespace EngineApi;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out line: index of its first character, the y of its top edge, and its height.</summary>
public readonly record struct TextLine(int startCharIdx, float topY, float height);

/// <summary>Text layout settings.</summary>
public struct TextSettings
{
    public Font font;
    public int fontSize;
    public TextAlignment alignment;
    public bool wrap;
    public float lineSpacing;
    public Color32 color;
    public Rect rect;
}

/// <summary>
/// Lays text out in a rectangle (y up): exactly one quad of four vertices per character — spaces, tabs and
/// line breaks included (those get an invisible quad of their advance) — in the order top-left, top-right,
/// bottom-right, bottom-left, plus one record per line. Wrapping breaks after the last space that fits,
/// or inside a word longer than the line.
/// </summary>
public sealed class TextLayout
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<TextLine> _lines = new();

    public IReadOnlyList<UIVertex> vertices => _verts;
    public IReadOnlyList<TextLine> lines => _lines;
    public int characterCount => _verts.Count / 4;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public float width { get; private set; }
    public float height { get; private set; }
    internal Texture2D? atlas { get; private set; }

    public void Generate(string text, in TextSettings s)
    {
        _verts.Clear(); _lines.Clear(); width = 0; height = 0;
        text ??= "";
        var font = s.font ?? Font.defaultFont;
        int size = Math.Max(1, s.fontSize);
        var face = font.GetFace(size);
        atlas = face.atlas;
        float lineHeight = size * (s.lineSpacing <= 0 ? 1f : s.lineSpacing);
        float maxWidth = s.wrap ? s.rect.width : float.PositiveInfinity;

        // 1. pen positions and line starts
        int n = text.Length;
        var penX = new float[n];
        var lineOf = new int[n];
        var starts = new List<int> { 0 };
        var lineWidths = new List<float>();
        float pen = 0; int lineStart = 0; int lastSpace = -1;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            float adv = Advance(face, c);
            if (c == '\n')
            {
                penX[i] = pen; lineOf[i] = starts.Count - 1;
                lineWidths.Add(pen);
                starts.Add(i + 1); lineStart = i + 1; pen = 0; lastSpace = -1;
                continue;
            }
            if (pen + adv > maxWidth && i > lineStart && c != ' ')
            {
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                lineWidths.Add(breakAt > lineStart ? TrimmedWidth(text, face, lineStart, breakAt, penX) : pen);
                starts.Add(breakAt); lineStart = breakAt; lastSpace = -1;
                // re-place the moved characters
                pen = 0;
                for (int j = breakAt; j < i; j++) { penX[j] = pen; lineOf[j] = starts.Count - 1; pen += Advance(face, text[j]); }
            }
            penX[i] = pen; lineOf[i] = starts.Count - 1;
            if (c == ' ') lastSpace = i;
            pen += adv;
        }
        lineWidths.Add(lineStart < n ? TrimmedWidth(text, face, lineStart, n, penX) : 0f);

        // 2. vertical placement
        int lineCount = starts.Count;
        float total = lineCount * lineHeight;
        var r = s.rect;
        int row = (int)s.alignment / 3, col = (int)s.alignment % 3;
        float top = row switch { 0 => r.yMax, 1 => r.yMax - (r.height - total) * 0.5f, _ => r.yMin + total };
        for (int l = 0; l < lineCount; l++) _lines.Add(new TextLine(starts[l], top - l * lineHeight, lineHeight));
        float scale = 1f; // faces are rasterised at the requested size
        var color = s.color;

        // 3. quads
        for (int i = 0; i < n; i++)
        {
            int l = lineOf[i];
            float lw = lineWidths[l];
            float x0 = col switch { 0 => r.xMin, 1 => r.xMin + (r.width - lw) * 0.5f, _ => r.xMax - lw };
            float lineTop = _lines[l].topY - (lineHeight - size) * 0.5f;
            char c = text[i];
            float x = x0 + penX[i];
            if (c is ' ' or '\t' or '\n' or '\r')
            {
                float w = c == '\n' || c == '\r' ? 0f : Advance(face, c);
                var e = face.emptyUV;
                Quad(new Vector2(x, lineTop), new Vector2(x + w, lineTop - size), e, e, color);
                continue;
            }
            var g = Glyph(face, c);
            float gx = x + g.offsetX * scale, gy = lineTop - g.offsetY * scale;
            Quad(new Vector2(gx, gy), new Vector2(gx + g.width * scale, gy - g.height * scale), new Vector2(g.u0, g.v1), new Vector2(g.u1, g.v0), color);
        }
        for (int l = 0; l < lineWidths.Count; l++) width = Math.Max(width, lineWidths[l]);
        height = total;
    }

    private void Quad(Vector2 tl, Vector2 br, Vector2 uvTL, Vector2 uvBR, Color32 c)
    {
        _verts.Add(new UIVertex(new Vector3(tl.X, tl.Y, 0), c, uvTL));
        _verts.Add(new UIVertex(new Vector3(br.X, tl.Y, 0), c, new Vector2(uvBR.X, uvTL.Y)));
        _verts.Add(new UIVertex(new Vector3(br.X, br.Y, 0), c, uvBR));
        _verts.Add(new UIVertex(new Vector3(tl.X, br.Y, 0), c, new Vector2(uvTL.X, uvBR.Y)));
    }

    private static Font.Glyph Glyph(Font.Face f, char c) => f.TryGet(c, out var g) ? g : f.fallback;
    private static float Advance(Font.Face f, char c) => c is '\n' or '\r' ? 0f : c == '\t' ? Glyph(f, ' ').advance * 4 : Glyph(f, c).advance;

    private static float TrimmedWidth(string text, Font.Face f, int start, int end, float[] penX)
    {
        int e = end - 1;
        while (e >= start && text[e] is ' ' or '\t' or '\n' or '\r') e--;
        return e < start ? 0f : penX[e] + Advance(f, text[e]);
    }

    /// <summary>Width of a single line of text at a size (no wrapping).</summary>
    public static float Measure(string text, Font? font, int fontSize)
    {
        var face = (font ?? Font.defaultFont).GetFace(fontSize);
        float w = 0;
        foreach (char c in text) w += Advance(face, c);
        return w;
    }
}
