using Raylib_cs;

namespace EngineApi;

public enum TextureWrap { Repeat, Clamp, Mirror }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>Base of every texture: size, wrap and filter modes, and the GPU object made on first draw.</summary>
public abstract class Texture : Object
{
    private TextureWrap _wrap = TextureWrap.Repeat;
    private TextureFilter _filter = TextureFilter.Bilinear;
    private uint _glTexture;
    private int _glContext;

    /// <summary>The texture's GL name in the current context; 0 when it was made in a context that is gone.</summary>
    internal uint glTexture
    {
        get => _glContext == GpuDevice.contextGeneration ? _glTexture : 0;
        set { _glTexture = value; _glContext = GpuDevice.contextGeneration; }
    }
    internal bool samplerDirty = true;
    internal bool contentDirty = true;

    public int width { get; protected set; }
    public int height { get; protected set; }
    public TextureWrap wrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; samplerDirty = true; } } }
    public TextureFilter filterMode { get => _filter; set { if (_filter != value) { _filter = value; samplerDirty = true; } } }
    public Vector2Int size => new(width, height);

    /// <summary>The GL target this texture binds to (2D, cube map, 3D).</summary>
    internal abstract uint glTarget { get; }

    /// <summary>Creates or refreshes the GPU copy. Called by the GPU device only.</summary>
    internal abstract void Upload();

    protected override void OnObjectDestroyed()
    {
        uint id = glTexture;
        GpuGarbage.Texture(ref id);
        glTexture = id;
    }
}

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
    public unsafe bool LoadImage(byte[] data, string origin = "<bytes>")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8) return false;
        string ext = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : ".png";
        Image img = Raylib.LoadImageFromMemory(ext, data);
        if (img.Data == null || img.Width <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref img); // engine rows run bottom-up
            width = img.Width; height = img.Height;
            _pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(img.Data, _pixels.Length).CopyTo(_pixels);
        }
        finally { Raylib.UnloadImage(img); }
        contentDirty = true;
        return true;
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public unsafe byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, width, height);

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

    internal override uint glTarget => Gl.TEXTURE_2D;

    internal override unsafe void Upload()
    {
        if (glTexture == 0) { uint id; Gl.GenTextures(1, &id); glTexture = id; samplerDirty = true; contentDirty = true; }
        Gl.BindTexture(Gl.TEXTURE_2D, glTexture);
        if (contentDirty)
        {
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
            fixed (Color32* p = _pixels) Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            if (_mipmaps) Gl.GenerateMipmap(Gl.TEXTURE_2D);
            contentDirty = false;
        }
        if (samplerDirty) { TextureSampling.Apply(Gl.TEXTURE_2D, wrapMode, filterMode, _mipmaps); samplerDirty = false; }
    }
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

    internal override uint glTarget => Gl.TEXTURE_CUBE_MAP;

    internal override unsafe void Upload()
    {
        if (glTexture == 0) { uint id; Gl.GenTextures(1, &id); glTexture = id; samplerDirty = contentDirty = true; }
        Gl.BindTexture(Gl.TEXTURE_CUBE_MAP, glTexture);
        if (contentDirty)
        {
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
            for (int f = 0; f < 6; f++)
                fixed (Color32* p = _faces[f]) Gl.TexImage2D(0x8515 + (uint)f, 0, (int)Gl.RGBA8, width, width, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            contentDirty = false;
        }
        if (samplerDirty) { TextureSampling.Apply(Gl.TEXTURE_CUBE_MAP, wrapMode, filterMode, false); samplerDirty = false; }
    }
}

/// <summary>A 3D texture (colour lookup tables); uploaded through glTexImage3D.</summary>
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

    internal override uint glTarget => Gl.TEXTURE_3D;

    internal override unsafe void Upload()
    {
        if (glTexture == 0) { uint id; Gl.GenTextures(1, &id); glTexture = id; samplerDirty = contentDirty = true; }
        Gl.BindTexture(Gl.TEXTURE_3D, glTexture);
        if (contentDirty)
        {
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
            fixed (Color32* p = _pixels) Gl.TexImage3D(Gl.TEXTURE_3D, 0, (int)Gl.RGBA8, width, height, depth, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            contentDirty = false;
        }
        if (samplerDirty) { TextureSampling.Apply(Gl.TEXTURE_3D, wrapMode, filterMode, false); samplerDirty = false; }
    }
}

internal static class TextureSampling
{
    public static void Apply(uint target, TextureWrap wrap, TextureFilter filter, bool mipmaps)
    {
        int w = wrap switch { TextureWrap.Clamp => Gl.CLAMP_TO_EDGE, TextureWrap.Mirror => Gl.MIRRORED_REPEAT, _ => Gl.REPEAT };
        Gl.TexParameteri(target, Gl.TEXTURE_WRAP_S, w);
        Gl.TexParameteri(target, Gl.TEXTURE_WRAP_T, w);
        if (target != Gl.TEXTURE_2D) Gl.TexParameteri(target, Gl.TEXTURE_WRAP_R, w);
        int mag = filter == TextureFilter.Point ? Gl.NEAREST : Gl.LINEAR;
        int min = filter == TextureFilter.Point ? Gl.NEAREST : mipmaps && filter == TextureFilter.Trilinear ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR;
        Gl.TexParameteri(target, Gl.TEXTURE_MAG_FILTER, mag);
        Gl.TexParameteri(target, Gl.TEXTURE_MIN_FILTER, min);
    }
}
