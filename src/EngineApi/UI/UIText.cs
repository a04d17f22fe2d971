using System.Numerics;

namespace EngineApi;

/// <summary>
/// UI text: font, size, alignment, wrapping, line spacing, vertical overflow, colour. Its mesh has one quad per
/// character of <see cref="text"/> (see <see cref="TextLayout"/>); <see cref="layout"/> gives the lines. The layout
/// is kept: it is computed again only when the text, the font (or its atlas), the size, the layout settings or
/// the rectangle change; a new colour only recolours the kept quads.
/// </summary>
public class UIText : UIGraphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private VerticalOverflow _overflow = VerticalOverflow.Overflow;
    private readonly TextLayout _layout = new();
    // what the kept layout was made from
    private string? _laidText;
    private Font? _laidFont;
    private int _laidVersion = -1;
    private TextSettings _laidSettings;

    public virtual string text { get => _text; set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; SetVerticesDirty(); } } }
    public Font font { get => _font ?? Font.defaultFont; set { if (!ReferenceEquals(_font, value)) { _font = value; SetVerticesDirty(); } } }
    public int fontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); } } }
    public TextAlignment alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    /// <summary>Wrap lines at the rectangle's width (otherwise lines run past it).</summary>
    public bool wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; SetVerticesDirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } } }
    /// <summary>Lines below the rectangle: drawn (<see cref="VerticalOverflow.Overflow"/>) or left out with their characters.</summary>
    public VerticalOverflow verticalOverflow { get => _overflow; set { if (_overflow != value) { _overflow = value; SetVerticesDirty(); } } }

    /// <summary>The layout of the current text (lines, quads), rebuilt with the mesh.</summary>
    public TextLayout layout { get { GetMesh(); return _layout; } }
    public float preferredWidth => TextLayout.Measure(_text, font, _fontSize);
    public float preferredHeight { get { GetMesh(); return _layout.height; } }

    public override Texture? mainTexture => font.GetFace(_fontSize).atlas;

    public TextSettings GetSettings(Vector2 size) => new()
    {
        font = font, fontSize = _fontSize, alignment = _alignment, wrap = _wrap, lineSpacing = _lineSpacing, color = color,
        rect = new Rect(-rectTransform.pivot * size, size), verticalOverflow = _overflow,
    };

    protected override bool IsMeshStale() => _laidFont is not null && _laidFont.atlasVersion != _laidVersion;

    /// <summary>The text's layout for the current settings: the kept one, or computed again when something it
    /// depends on changed.</summary>
    protected TextLayout LayOut()
    {
        var s = GetSettings(rectTransform.rect.size);
        var f = s.font;
        bool same = ReferenceEquals(_laidText, _text) && ReferenceEquals(_laidFont, f) && _laidVersion == f.atlasVersion
            && _laidSettings.fontSize == s.fontSize && _laidSettings.alignment == s.alignment && _laidSettings.wrap == s.wrap
            && _laidSettings.lineSpacing == s.lineSpacing && _laidSettings.rect == s.rect && _laidSettings.verticalOverflow == s.verticalOverflow;
        if (!same)
        {
            _layout.Generate(_text, s);
            _laidText = _text; _laidFont = f; _laidVersion = f.atlasVersion; _laidSettings = s;
        }
        else if (!_laidSettings.color.Equals(s.color))
        {
            var v = _layout.vertexList;
            for (int i = 0; i < v.Count; i++) { var x = v[i]; x.color = s.color; v[i] = x; }
            _laidSettings.color = s.color;
        }
        return _layout;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var v = LayOut().vertices;
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            int b = vh.currentVertCount;
            vh.AddVert(v[q]); vh.AddVert(v[q + 1]); vh.AddVert(v[q + 2]); vh.AddVert(v[q + 3]);
            vh.AddTriangle(b, b + 1, b + 2);
            vh.AddTriangle(b + 2, b + 3, b);
        }
    }
}
