/*
 * Turns a pixel array into PNG bytes by way of a temporary native raylib image, which is unloaded
 * even when encoding throws. Writing to disk goes through the same in-memory encoder.
 */
using Raylib_cs;

namespace EngineApi;

/// <summary>PNG encoding of engine pixels (rows bottom-up) through raylib's image functions (no window needed).</summary>
public static unsafe class ImageCodec
{
    public static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Image of " + width + "x" + height + " needs " + width * height + " pixels, got " + pixels.Length);
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var dst = new Span<Color32>(img.Data, pixels.Length);
            // Flips the rows, since the image stores its top row first: with height 3, y = 0 takes
            // source row 2.
            for (int y = 0; y < height; y++) pixels.AsSpan((height - 1 - y) * width, width).CopyTo(dst.Slice(y * width, width));
            int size = 0;
            // The literal lives in the assembly's static data, so its pointer needs no pinning.
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(".png\0"u8)), &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding of a " + width + "x" + height + " image failed");
            // Copied to managed memory before the native buffer is freed.
            var result = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes pixels as a PNG file, creating the folder.</summary>
    public static void WritePng(string path, Color32[] pixels, int width, int height)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A wrong pixel count throws before the file is touched, though the folder already exists
        // by then.
        File.WriteAllBytes(path, EncodePng(pixels, width, height));
    }
}
