using Raylib_cs;

namespace EngineApi;

/// <summary>One glyph as the rasteriser placed it: pen advance, offsets from the pen, and its rectangle in the atlas (pixels, top-left origin).</summary>
internal readonly record struct RasterGlyph(float advance, float offsetX, float offsetY, float x, float y, float width, float height);

/// <summary>
/// TrueType rasterising through raylib's font functions, which work without a window: a font's atlas and
/// metrics are the same headless as on a real device, and only the atlas texture is uploaded later.
/// </summary>
internal static unsafe class FontRasterizer
{
    /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="size"/> pixels into a white atlas with coverage in
    /// alpha, rows bottom-up; null when the data is not a font.</summary>
    public static (Color32[] pixels, int width, int height, RasterGlyph[] glyphs)? Rasterize(byte[] ttf, int[] codepoints, int size, int padding)
    {
        GlyphInfo* infos;
        fixed (byte* d = ttf)
        fixed (int* cp = codepoints)
            infos = Raylib.LoadFontData(d, ttf.Length, size, cp, codepoints.Length, FontType.Default);
        if (infos == null) return null;
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, size, padding, 0);
        try
        {
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            int w = atlas.Width, h = atlas.Height;
            var px = new Color32[w * h];
            var src = new ReadOnlySpan<Color32>(atlas.Data, w * h);
            for (int y = 0; y < h; y++) src.Slice(y * w, w).CopyTo(px.AsSpan((h - 1 - y) * w, w)); // bottom-up
            for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, px[i].a);
            var glyphs = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                var gi = infos[i];
                var r = recs[i];
                glyphs[i] = new RasterGlyph(gi.AdvanceX == 0 ? r.Width : gi.AdvanceX, gi.OffsetX, gi.OffsetY, r.X, r.Y, r.Width, r.Height);
            }
            return (px, w, h, glyphs);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }
}
