/*
 * Keeps a static list of enabled canvases and turns the graphics below them into batched draw
 * commands. UIRendering.Render sorts that list, then for one canvas at a time runs layout,
 * collects the graphics, and merges their meshes into batches for the device. Layout has to come
 * first, because vertices are moved into pixel space with the world matrices it sets. The scratch
 * and sort lists are static and unlocked, so collecting and rendering belong on one thread.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// The root of a screen-space UI. Its rectangle covers the screen (or its target texture) divided by
/// <see cref="scaleFactor"/>; its world space is screen pixels with the origin at the bottom-left. Graphics
/// below it draw in hierarchy order, after all cameras, canvases in increasing <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> s_all = new();
    internal readonly List<UIGraphic> graphics = new();
    /// <summary>
    /// A pool that only grows: the first batchCount entries belong to the latest render, the rest
    /// wait for reuse.
    /// </summary>
    internal readonly List<UIDrawBatch> batches = new();
    internal int batchCount;

    public int sortingOrder { get; set; }
    /// <summary>UI units to pixels.</summary>
    public float scaleFactor { get; set; } = 1f;
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>The camera pointer events report for this canvas (screen-space canvases have none).</summary>
    public Camera? worldCamera { get; set; }

    public static IReadOnlyList<Canvas> allCanvases => s_all;

    /// <summary>
    /// Reading this can change the object, since it adds a RectTransform when the transform is not
    /// one.
    /// </summary>
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    protected internal override void OnCreated() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); UpdateLayout(); }
    protected internal override void OnEnabled() { if (!s_all.Contains(this)) s_all.Add(this); UpdateLayout(); }
    protected internal override void OnDisabled() => s_all.Remove(this);

    /// <summary>
    /// The screen size is held to at least 1 by 1, so layout and projection never get a zero extent
    /// from it; a target texture's size is taken as it is.
    /// </summary>
    internal Vector2Int PixelSize() => targetTexture is { } t ? new(t.width, t.height) : new(Math.Max(1, Screen.width), Math.Max(1, Screen.height));

    /// <summary>Places the canvas over its target: centred, scaled by <see cref="scaleFactor"/>.</summary>
    public void UpdateLayout()
    {
        var scaler = GetComponent<ReferenceResolutionScaler>();
        // While the scaler is enabled, a scaleFactor set by hand is overwritten at every layout.
        if (scaler is not null && scaler.isActiveAndEnabled) scaleFactor = scaler.ComputeScale(PixelSize());
        var s = PixelSize();
        // A factor of zero or less is laid out as 1. For example, 1920x1080 pixels at factor 2
        // gives a 960x540 rectangle, scaled by 2 and centred at (960, 540).
        float k = scaleFactor <= 0 ? 1f : scaleFactor;
        var rt = rectTransform;
        var size = new Vector2(s.x / k, s.y / k);
        if (rt.sizeDelta != size || rt.pivot != new Vector2(0.5f, 0.5f)) { rt.pivot = new Vector2(0.5f, 0.5f); rt.sizeDelta = size; }
        var pos = new Vector3(s.x * 0.5f, s.y * 0.5f, 0);
        if (rt.position != pos) rt.position = pos;
        var scale = new Vector3(k, k, 1);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
    }

    /// <summary>The graphics in drawing order (hierarchy order), collected fresh.</summary>
    internal void CollectGraphics()
    {
        graphics.Clear();
        Collect(transform);
    }

    /// <summary>
    /// Shared by all canvases and recursion levels, so Collect must copy its contents into graphics
    /// before it descends to a child, which clears it.
    /// </summary>
    private static readonly List<UIGraphic> s_scratch = new();

    private void Collect(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        s_scratch.Clear();
        t.gameObject.GetComponents(s_scratch);
        for (int i = 0; i < s_scratch.Count; i++) if (s_scratch[i].isActiveAndEnabled) graphics.Add(s_scratch[i]);
        for (int c = 0; c < t.childCount; c++)
        {
            var child = t.GetChild(c);
            // The nested canvas need not be enabled for this to apply, so disabling one hides its
            // subtree instead of handing it to the parent.
            if (child.gameObject.GetComponent<Canvas>() is { } nested && nested != this) continue; // nested canvases draw themselves
            Collect(child);
        }
    }
}

/// <summary>Draws every enabled canvas (after the cameras), in sorting order.</summary>
internal static class UIRendering
{
    private static readonly List<Canvas> s_sorted = new();

    public static void Render(IGraphicsDevice device)
    {
        s_sorted.Clear();
        foreach (var c in Canvas.s_all) if (c.isActiveAndEnabled) Insert(c);
        for (int i = 0; i < s_sorted.Count; i++)
        {
            // A canvas that throws is logged and the remaining ones still draw; batches it had
            // already submitted stay submitted.
            try { RenderCanvas(s_sorted[i], device); }
            catch (Exception e) { Log.Exception(e, s_sorted[i]); }
        }
    }

    /// <summary>
    /// Insertion sort that leaves equal orders in the sequence they arrived. Adding 2 to [0, 5]
    /// shifts 5 up one slot and puts 2 at index 1.
    /// </summary>
    private static void Insert(Canvas c)
    {
        int i = s_sorted.Count;
        s_sorted.Add(c);
        while (i > 0 && s_sorted[i - 1].sortingOrder > c.sortingOrder) { s_sorted[i] = s_sorted[i - 1]; i--; }
        s_sorted[i] = c;
    }

    private static void RenderCanvas(Canvas canvas, IGraphicsDevice device)
    {
        canvas.UpdateLayout();
        canvas.CollectGraphics();
        var size = canvas.PixelSize();
        // Maps pixel (0, 0) to clip (-1, -1) and the far corner to (1, 1).
        var toClip = Matrix4x4.CreateOrthographicOffCenter(0, size.x, 0, size.y, -1000, 1000);
        canvas.batchCount = 0;
        UIDrawBatch? batch = null;
        Material? batchMaterial = null;
        var g = canvas.graphics;
        for (int i = 0; i < g.Count; i++)
        {
            var gr = g[i];
            var vh = gr.GetMesh();
            // Skipped before the batch test, so an empty graphic between two matching ones does
            // not split their batch.
            if (vh.currentVertCount == 0) continue;
            var tex = gr.mainTexture;
            var mat = gr.material;
            // Only neighbours in drawing order merge, which preserves overlap: textures A, A, B, A
            // give three batches.
            if (batch is null || !ReferenceEquals(tex, batch.texture) || !ReferenceEquals(mat, batchMaterial))
            {
                if (batch is not null) Submit(device, canvas, batch, batchMaterial!, toClip);
                batch = NextBatch(canvas);
                batch.texture = tex; batchMaterial = mat;
                batch.viewport = new RectInt(0, 0, size.x, size.y);
            }
            Append(batch, vh, gr.transform.localToWorldMatrix);
        }
        if (batch is not null) Submit(device, canvas, batch, batchMaterial!, toClip);
    }

    /// <summary>
    /// Hands out a different batch on each call within a render, so filling the next one leaves the
    /// payload of a submitted command untouched.
    /// </summary>
    private static UIDrawBatch NextBatch(Canvas c)
    {
        if (c.batchCount == c.batches.Count) c.batches.Add(new UIDrawBatch { canvas = c });
        var b = c.batches[c.batchCount++];
        b.count = 0; b.indexCount = 0; b.texture = null; b.clip = null;
        return b;
    }

    private static void Append(UIDrawBatch b, VertexHelper vh, in Matrix4x4 m)
    {
        var verts = vh.vertices; var idx = vh.indices;
        if (b.count + verts.Count > b.vertices.Length) Array.Resize(ref b.vertices, Math.Max(b.vertices.Length * 2, b.count + verts.Count));
        if (b.indexCount + idx.Count > b.indices.Length) Array.Resize(ref b.indices, Math.Max(b.indices.Length * 2, b.indexCount + idx.Count));
        int baseV = b.count;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            // Moving vertices to canvas pixels here lets graphics with different transforms share
            // one batch and one matrix.
            v.position = Vector3.Transform(v.position, m);
            b.vertices[b.count++] = v;
        }
        // Mesh indices start at 0, so they are shifted past the vertices already present: after 8
        // vertices, 0, 1, 2 become 8, 9, 10.
        for (int i = 0; i < idx.Count; i++) b.indices[b.indexCount++] = (uint)(baseV + idx[i]);
    }

    private static void Submit(IGraphicsDevice device, Canvas canvas, UIDrawBatch b, Material material, in Matrix4x4 toClip)
    {
        device.Submit(new DrawCommand
        {
            kind = DrawKind.UIMesh, source = canvas, camera = canvas, material = material, target = canvas.targetTexture,
            payload = b, matrix = toClip,
        });
    }
}
