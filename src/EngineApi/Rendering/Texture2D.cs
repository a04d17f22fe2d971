namespace EngineApi;

/// <summary>
/// A 2D texture with CPU-side pixels in the engine's order: row 0 is the bottom row.
/// Created empty, from PNG bytes (<see cref="LoadImage"/>), or from pixels; <see cref="Apply"/> sends edits to the GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private bool _mipmaps;

    public Texture2D(int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive, got " + width + "x" + height);
        this.width = width; this.height = height; _mipmaps = mipmaps;
        _pixels = new Color32[width * height];
        name = "Texture2D";
    }

    private static Texture2D? s_white, s_black, s_normal;
    /// <summary>A 1x1 opaque white texture, used where a shader samples a texture nobody set.</summary>
    public static Texture2D white => s_white ??= Solid(new Color32(255, 255, 255, 255), "white");
    public static Texture2D black => s_black ??= Solid(new Color32(0, 0, 0, 255), "black");
    public static Texture2D flatNormal => s_normal ??= Solid(new Color32(128, 128, 255, 255), "normal");

    private static Texture2D Solid(Color32 c, string n)
    {
        var t = new Texture2D(1, 1) { name = n };
        t._pixels[0] = c;
        return t;
    }

    /// <summary>Whether the GPU copy gets a mipmap chain (set when the texture is made).</summary>
    public bool hasMipmaps => _mipmaps;

    /// <summary>The pixels hold sRGB-encoded colour (an import setting content keeps; linear data such as normal maps leave it off).</summary>
    public bool sRGB { get; set; }

    /// <summary>Decodes PNG (or other raylib-decodable) bytes into a new texture. Throws naming <paramref name="origin"/> on bad data.</summary>
    public static Texture2D FromImageBytes(byte[] data, string origin = "<bytes>")
    {
        var t = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(origin) };
        if (!t.LoadImage(data, origin)) throw new InvalidDataException("Cannot decode image " + origin);
        return t;
    }

    /// <summary>Replaces size and pixels with the decoded image. Returns false (texture unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data, string origin = "<bytes>")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ImageCodec.TryDecode(data, out var px, out int w, out int h)) return false;
        width = w; height = h;
        _pixels = px;
        contentDirty = true;
        return true;
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, width, height);

    internal Color32[] pixelsRef => _pixels;

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = c;
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public Color[] GetPixels()
    {
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }
    public void SetPixels32(Color32[] px) { CheckLength(px.Length); Array.Copy(px, _pixels, px.Length); }
    public void SetPixels(Color[] px) { CheckLength(px.Length); for (int i = 0; i < px.Length; i++) _pixels[i] = px[i]; }

    /// <summary>Changes the size; pixels become transparent black.</summary>
    public void Reinitialize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Texture size must be positive, got " + w + "x" + h);
        width = w; height = h; _pixels = new Color32[w * h]; contentDirty = true;
    }

    /// <summary>Sends pixel edits to the GPU at the next draw.</summary>
    public void Apply() => contentDirty = true;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel (" + x + ", " + y + ") is outside texture '" + name + "' of " + width + "x" + height);
        return y * width + x;
    }

    private void CheckLength(int n)
    {
        if (n != _pixels.Length) throw new ArgumentException("Texture '" + name + "' has " + _pixels.Length + " pixels, got " + n);
    }

    internal override TextureShape shape => TextureShape.Flat;
}
