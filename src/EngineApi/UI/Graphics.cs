using System.Numerics;

namespace EngineApi;

/// <summary>
/// A drawable UI element on a canvas. It builds its mesh through a <see cref="VertexHelper"/> when marked dirty;
/// mesh effects on the same game object then modify it. Drawn in hierarchy order (later siblings on top).
/// </summary>
public abstract class UIGraphic : Behaviour
{
    private static Material? s_defaultMaterial;
    /// <summary>The material UI graphics draw with unless given one (the "UI/Default" shader).</summary>
    public static Material defaultMaterial => s_defaultMaterial ??= new Material(Shader.Find(BuiltinShaders.UIDefaultName)!) { name = "UI default" };

    private Color _color = Color.white;
    private Material? _material;
    internal readonly VertexHelper mesh = new();
    internal bool meshDirty = true;
    internal Matrix4x4 lastMatrix;
    private static readonly List<IMeshEffect> s_effects = new();

    public Color color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }
    /// <summary>The material drawn with; setting null gives back <see cref="defaultMaterial"/>.</summary>
    public Material material { get => _material ?? defaultMaterial; set => _material = value; }
    /// <summary>Pointer events can hit it.</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>The texture drawn (white when none).</summary>
    public virtual Texture? mainTexture => null;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic is drawn on (the nearest in its parents).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    public void SetVerticesDirty() => meshDirty = true;
    public void SetAllDirty() => meshDirty = true;

    protected internal override void OnCreated() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }
    protected internal override void OnEnabled() => meshDirty = true;

    /// <summary>Fills <paramref name="vh"/> with the graphic's vertices in its local space.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        Color32 c = color;
        AddRectQuad(vh, r, c, new Vector2(0, 0), new Vector2(1, 1));
    }

    internal static void AddRectQuad(VertexHelper vh, Rect r, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(uvMin.X, uvMax.Y));
        q[1] = new UIVertex(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uvMax.X, uvMax.Y));
        q[2] = new UIVertex(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uvMax.X, uvMin.Y));
        q[3] = new UIVertex(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddUIVertexQuad(q);
    }

    /// <summary>Rebuilds the mesh now (the canvas does this before drawing when needed).</summary>
    public void Rebuild()
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
        s_effects.Clear();
        gameObject.GetComponents(s_effects);
        for (int i = 0; i < s_effects.Count; i++)
        {
            if (s_effects[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            try { s_effects[i].ModifyMesh(mesh); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        meshDirty = false;
        OnMeshRebuilt();
    }

    /// <summary>Called after the mesh (and the mesh effects) were rebuilt.</summary>
    protected virtual void OnMeshRebuilt() { }

    private Rect _builtRect;

    /// <summary>The built vertices (rebuilding first if dirty or if the rectangle changed size or pivot).</summary>
    public VertexHelper GetMesh()
    {
        var r = rectTransform.rect;
        if (meshDirty || r != _builtRect || IsMeshStale()) { _builtRect = r; Rebuild(); }
        return mesh;
    }

    /// <summary>Whether the mesh went out of date without being marked (a font atlas re-packed under a text).</summary>
    protected virtual bool IsMeshStale() => false;

    /// <summary>Whether a screen point (pixels, origin bottom-left) falls inside the graphic's rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectGeometry.ScreenPointToLocalPoint(rectTransform, screenPoint, eventCamera, out var local) && rectTransform.rect.Contains(local);
}

/// <summary>A texture region with a pivot: what an image shows.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; }
    /// <summary>Region of the texture in pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    /// <summary>Edges kept unstretched when the sprite is sliced, in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private init; }
    /// <summary>How many of the sprite's pixels make one world unit.</summary>
    public float pixelsPerUnit { get; private init; } = 100f;

    private Sprite(Texture2D t, Rect r, Vector2 p, string name) { texture = t; rect = r; pivot = p; this.name = name; }

    /// <param name="texture">The texture the sprite shows a region of.</param>
    /// <param name="rect">The region, in pixels of the texture.</param>
    /// <param name="pivot">Normalised pivot (0..1 of the region).</param>
    /// <param name="pixelsPerUnit">How many of the sprite's pixels make one world unit; positive.</param>
    /// <param name="border">Edges kept unstretched when sliced, in pixels: left, bottom, right, top.</param>
    /// <param name="name">The sprite's name; the texture's when null.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string? name = null)
    {
        var s = Create(texture, rect, pivot, name);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Sprite '" + s.name + "' needs a positive pixels per unit, got " + pixelsPerUnit);
        return new Sprite(texture, s.rect, s.pivot, s.name) { pixelsPerUnit = pixelsPerUnit, border = border };
    }

    /// <param name="texture">The texture the sprite shows a region of.</param>
    /// <param name="rect">The region, in pixels of the texture.</param>
    /// <param name="pivot">Normalised pivot (0..1 of the region).</param>
    /// <param name="name">The sprite's name; the texture's when null.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), "Sprite rectangle " + rect + " is outside texture '" + texture.name + "' of " + texture.width + "x" + texture.height);
        return new Sprite(texture, rect, pivot * rect.size, name ?? texture.name);
    }

    internal Vector2 uvMin => new(rect.xMin / texture.width, rect.yMin / texture.height);
    internal Vector2 uvMax => new(rect.xMax / texture.width, rect.yMax / texture.height);
}

/// <summary>Shows a sprite (or a plain colour without one) stretched over its rectangle.</summary>
public class UIImage : UIGraphic
{
    private Sprite? _sprite;
    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    public override Texture? mainTexture => _sprite?.texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        if (_sprite is null) { AddRectQuad(vh, r, color, Vector2.Zero, Vector2.One); return; }
        AddRectQuad(vh, r, color, _sprite.uvMin, _sprite.uvMax);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        rectTransform.sizeDelta = _sprite.rect.size;
        SetVerticesDirty();
    }
}

/// <summary>Shows any texture — a render texture too — with a uv rectangle.</summary>
public class UIRawImage : UIGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    public Texture? texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    public override Texture? mainTexture => _texture;

    protected override void OnPopulateMesh(VertexHelper vh) =>
        AddRectQuad(vh, rectTransform.rect, color, new Vector2(_uvRect.xMin, _uvRect.yMin), new Vector2(_uvRect.xMax, _uvRect.yMax));
}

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
