using System.Numerics;
using Raylib_cs;

namespace EngineApi;

/// <summary>Behaviours that draw diagnostics with <see cref="Overlay"/> each frame, after the UI.</summary>
public interface IOverlayPass
{
    void OnOverlay();
}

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

    private static Raylib_cs.Color ToRaylib(Color c) { Color32 k = c; return new Raylib_cs.Color(k.r, k.g, k.b, k.a); }

    internal static void DrawText(in DrawCommand c)
    {
        Raylib.DrawTextEx(Raylib.GetFontDefault(), c.text ?? "", new Vector2(c.rect.x, c.rect.y), Math.Max(10, c.pass), Math.Max(1, c.pass / 10), ToRaylib(c.color));
    }

    internal static void DrawRectangle(in DrawCommand c)
    {
        if (c.payload is not Texture t) { Raylib.DrawRectangleRec(new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), ToRaylib(c.color)); return; }
        GpuState.Begin();
        Gl.ActiveTexture(Gl.TEXTURE0);
        if (t.glTexture == 0 || t.contentDirty) t.Upload();
        Array.Clear(GpuState.unitTextures);
        GpuState.End();
        var tex = new Raylib_cs.Texture2D { Id = t.glTexture, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // engine textures are stored bottom-up: flip the source rectangle
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, t.width, -t.height), new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), Vector2.Zero, 0, ToRaylib(c.color));
    }
}
