namespace EngineApi;

public enum TextureWrap { Repeat, Clamp, Mirror }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// Base of every texture: size, wrap and filter modes, and what the texture device made of it. The CPU copy
/// is the truth; the device uploads it on first draw and again after the copy changed or the GL context was
/// made anew (<see cref="ITextureDevice"/>).
/// </summary>
public abstract class Texture : Object
{
    private TextureWrap _wrap = TextureWrap.Repeat;
    private TextureFilter _filter = TextureFilter.Bilinear;

    /// <summary>The texture device's own record of this texture (its GPU names and the context they belong to).</summary>
    internal object? deviceData;
    internal bool samplerDirty = true;
    internal bool contentDirty = true;

    public int width { get; protected set; }
    public int height { get; protected set; }
    public TextureWrap wrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; samplerDirty = true; } } }
    public TextureFilter filterMode { get => _filter; set { if (_filter != value) { _filter = value; samplerDirty = true; } } }
    public Vector2Int size => new(width, height);

    /// <summary>What a shader samples this texture as (2D, cube map, 3D).</summary>
    internal abstract TextureShape shape { get; }

    protected override void OnObjectDestroyed() => Devices.textures.Release(this);
}

/// <summary>What a sampler reads a texture as.</summary>
internal enum TextureShape { Flat, Cube, Volume }

/// <summary>An integer 2D vector (sizes, pixel positions).</summary>
public readonly record struct Vector2Int(int x, int y);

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

/// <summary>A cube map: six square faces in the order +X, −X, +Y, −Y, +Z, −Z.</summary>
public sealed class Cubemap : Texture
{
    private readonly Color32[][] _faces = new Color32[6][];

    public Cubemap(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "Cube map size must be positive, got " + size);
        width = height = size;
        for (int i = 0; i < 6; i++) _faces[i] = new Color32[size * size];
        wrapMode = TextureWrap.Clamp;
        name = "Cubemap";
    }

    public void SetFace(int face, Color32[] pixels)
    {
        if ((uint)face > 5) throw new ArgumentOutOfRangeException(nameof(face), "Cube map face must be 0..5, got " + face);
        if (pixels.Length != width * width) throw new ArgumentException("Cube map face of '" + name + "' needs " + width * width + " pixels, got " + pixels.Length);
        Array.Copy(pixels, _faces[face], pixels.Length);
        contentDirty = true;
    }

    public void FillFace(int face, Color c) { var px = _faces[face]; Color32 c32 = c; Array.Fill(px, c32); contentDirty = true; }
    public Color32 GetPixel(int face, int x, int y) => _faces[face][y * width + x];

    /// <summary>A copy of one face's pixels (rows bottom-up).</summary>
    public Color32[] GetFace(int face)
    {
        if ((uint)face > 5) throw new ArgumentOutOfRangeException(nameof(face), "Cube map face must be 0..5, got " + face);
        return (Color32[])_faces[face].Clone();
    }

    /// <summary>Builds a cube map from one image holding the six faces stacked vertically (top to bottom +X..−Z).</summary>
    public static Cubemap FromVerticalStrip(Texture2D strip)
    {
        int s = strip.width;
        if (strip.height != s * 6) throw new ArgumentException("Cube map strip '" + strip.name + "' must be " + s + "x" + s * 6 + ", got " + strip.width + "x" + strip.height);
        var cm = new Cubemap(s) { name = strip.name };
        var px = strip.pixelsRef;
        for (int f = 0; f < 6; f++)
        {
            var face = new Color32[s * s];
            int top = (5 - f) * s; // rows are bottom-up, face 0 is the top of the strip
            for (int y = 0; y < s; y++) Array.Copy(px, (top + y) * s, face, y * s, s);
            cm.SetFace(f, face);
        }
        return cm;
    }

    internal Color32[] FaceRef(int face) => _faces[face];

    internal override TextureShape shape => TextureShape.Cube;
}

/// <summary>A 3D texture (colour lookup tables).</summary>
public sealed class Texture3D : Texture
{
    private Color32[] _pixels;
    public int depth { get; }

    public Texture3D(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0 || depth <= 0 || width > 2048 || height > 2048 || depth > 2048)
            throw new ArgumentOutOfRangeException(nameof(width), "3D texture size must be 1..2048 on each axis, got " + width + "x" + height + "x" + depth);
        this.width = width; this.height = height; this.depth = depth;
        _pixels = new Color32[width * height * depth];
        name = "Texture3D";
    }

    public void SetPixels(Color[] px)
    {
        if (px.Length != _pixels.Length) throw new ArgumentException("3D texture '" + name + "' has " + _pixels.Length + " pixels, got " + px.Length);
        for (int i = 0; i < px.Length; i++) _pixels[i] = px[i];
    }

    public Color[] GetPixels() { var r = new Color[_pixels.Length]; for (int i = 0; i < r.Length; i++) r[i] = _pixels[i]; return r; }
    public void Apply() => contentDirty = true;

    internal Color32[] pixelsRef => _pixels;

    internal override TextureShape shape => TextureShape.Volume;
}
