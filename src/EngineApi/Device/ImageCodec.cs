using Raylib_cs;

namespace EngineApi;

/// <summary>
/// PNG/JPG decoding and PNG encoding of engine pixels (rows bottom-up) through raylib's image functions, which
/// need no window: textures decode the same headless as on a real device.
/// </summary>
public static unsafe class ImageCodec
{
    /// <summary>Decodes PNG or JPG bytes into pixels with row 0 at the bottom; false when the bytes are not an image.</summary>
    public static bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        pixels = Array.Empty<Color32>(); width = height = 0;
        if (data.Length < 8) return false;
        string ext = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : ".png";
        Image img = Raylib.LoadImageFromMemory(ext, data);
        if (img.Data == null || img.Width <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref img); // engine rows run bottom-up
            width = img.Width; height = img.Height;
            pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(img.Data, pixels.Length).CopyTo(pixels);
        }
        finally { Raylib.UnloadImage(img); }
        return true;
    }

    public static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Image of " + width + "x" + height + " needs " + width * height + " pixels, got " + pixels.Length);
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var dst = new Span<Color32>(img.Data, pixels.Length);
            for (int y = 0; y < height; y++) pixels.AsSpan((height - 1 - y) * width, width).CopyTo(dst.Slice(y * width, width));
            int size = 0;
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(".png\0"u8)), &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding of a " + width + "x" + height + " image failed");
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
        File.WriteAllBytes(path, EncodePng(pixels, width, height));
    }
}
