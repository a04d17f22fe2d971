using System.Numerics;
using Raylib_cs;

namespace EngineApi;

/// <summary>Draws the <see cref="Overlay"/>'s labels and rectangles with raylib's 2D batch (the window device's part of the overlay).</summary>
internal static class OverlayPainter
{
    private static Raylib_cs.Color ToRaylib(Color c) { Color32 k = c; return new Raylib_cs.Color(k.r, k.g, k.b, k.a); }

    public static void DrawText(in DrawCommand c)
    {
        Raylib.DrawTextEx(Raylib.GetFontDefault(), c.text ?? "", new Vector2(c.rect.x, c.rect.y), Math.Max(10, c.pass), Math.Max(1, c.pass / 10), ToRaylib(c.color));
    }

    public static void DrawRectangle(in DrawCommand c)
    {
        if (c.payload is not Texture t) { Raylib.DrawRectangleRec(new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), ToRaylib(c.color)); return; }
        GpuState.Begin();
        Gl.ActiveTexture(Gl.TEXTURE0);
        if (GlTextureDevice.NeedsUpload(t)) GlTextureDevice.Upload(t);
        Array.Clear(GpuState.unitTextures);
        GpuState.End();
        var tex = new Raylib_cs.Texture2D { Id = GlTextureDevice.NameOf(t), Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // engine textures are stored bottom-up: flip the source rectangle
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, t.width, -t.height), new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), Vector2.Zero, 0, ToRaylib(c.color));
    }
}
