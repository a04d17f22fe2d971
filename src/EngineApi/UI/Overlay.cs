namespace EngineApi;

/// <summary>
/// Immediate-mode labels and textures for diagnostics, drawn on top of everything. Call <see cref="Label"/> /
/// <see cref="DrawTexture"/> from <see cref="IOverlayPass.OnOverlay"/> (or any time during a frame); the
/// requests are drawn at the end of that frame's rendering and then forgotten. Rectangles are screen pixels
/// with the origin at the top-left, as overlays are usually laid out.
/// </summary>
public static class Overlay
{
    private struct Item { public bool text; public Rect rect; public string? label; public Texture? texture; public Color color; public int size; }
    private static readonly List<Item> s_items = new();
    private static readonly List<IOverlayPass> s_passes = new();
    private static readonly List<IOverlayPass> s_scratch = new();

    public static void Register(IOverlayPass pass) { if (!s_passes.Contains(pass)) s_passes.Add(pass); }
    public static void Unregister(IOverlayPass pass) => s_passes.Remove(pass);

    public static void Label(Rect rect, string text, Color? color = null, int fontSize = 20) =>
        s_items.Add(new Item { text = true, rect = rect, label = text ?? "", color = color ?? Color.white, size = fontSize });

    /// <summary>A filled rectangle (backdrops of diagnostics text, bars of a graph).</summary>
    public static void Rectangle(Rect rect, Color color) =>
        s_items.Add(new Item { rect = rect, color = color });

    public static void DrawTexture(Rect rect, Texture texture, Color? tint = null) =>
        s_items.Add(new Item { rect = rect, texture = texture, color = tint ?? Color.white });

    internal static void Flush(IGraphicsDevice device)
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_passes);
        foreach (var p in s_scratch)
        {
            if (p is Behaviour b && !b.isActiveAndEnabled) continue;
            try { p.OnOverlay(); }
            catch (Exception e) { Log.Exception(e, p as Object); }
        }
        foreach (var it in s_items)
            device.Submit(new DrawCommand
            {
                kind = it.text ? DrawKind.Text : DrawKind.Rectangle, rect = it.rect, text = it.label, color = it.color,
                payload = it.texture, pass = it.size,
            });
        s_items.Clear();
    }
}
