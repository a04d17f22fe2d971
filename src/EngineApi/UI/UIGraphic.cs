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
