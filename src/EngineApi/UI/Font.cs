namespace EngineApi;

/// <summary>
/// A TrueType font. Glyphs are rasterised per pixel size on first use into an atlas texture (no window
/// needed for the metrics: <see cref="FontRasterizer"/>; the atlas is a texture uploaded when first drawn). Covers Basic Latin and Latin-1 by default.
/// </summary>
public sealed class Font : Object
{
    internal struct Glyph
    {
        public float advance, offsetX, offsetY, width, height;
        public float u0, v0, u1, v1; // atlas uv, v up (bottom-up texture)
    }

    internal sealed class Face
    {
        public int size;
        public Texture2D atlas = null!;
        public readonly Dictionary<int, Glyph> glyphs = new();
        public Glyph fallback;
        public System.Numerics.Vector2 emptyUV;
        public bool TryGet(int cp, out Glyph g) => glyphs.TryGetValue(cp, out g);
    }

    private readonly byte[] _data;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, Face> _faces = new();
    private const int Padding = 4;

    private Font(byte[] data, string name, int[] codepoints) { _data = data; this.name = name; _codepoints = codepoints; }

    public const string SystemFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Loads a TTF file. Throws naming the path when it is missing or not a font.</summary>
    public static Font Load(string path, IEnumerable<int>? extraCodepoints = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("Font file not found: " + path, path);
        return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), extraCodepoints, path);
    }

    public static Font FromBytes(byte[] ttf, string name, IEnumerable<int>? extraCodepoints = null, string? origin = null)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        var cps = new SortedSet<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) cps.Add(c); // dashes, quotes, bullet, ellipsis
        if (extraCodepoints is not null) foreach (var c in extraCodepoints) cps.Add(c);
        var f = new Font(ttf, name, cps.ToArray());
        f.GetFace(16); // validates the data now
        _ = origin;
        return f;
    }

    private static Font? s_default;
    /// <summary>DejaVu Sans: shipped next to the program ("fonts/DejaVuSans.ttf"), else the system copy.</summary>
    public static Font defaultFont
    {
        get
        {
            if (s_default is not null) return s_default;
            var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");
            s_default = Load(File.Exists(shipped) ? shipped : SystemFontPath);
            return s_default;
        }
    }

    internal Face GetFace(int size)
    {
        size = Math.Clamp(size, 1, 512);
        if (_faces.TryGetValue(size, out var face)) return face;
        var raster = FontRasterizer.Rasterize(_data, _codepoints, size, Padding)
            ?? throw new InvalidDataException("Font '" + name + "' could not be read (not a TrueType font?)");
        var (px, w, h, glyphs) = raster;
        face = new Face { size = size };
        face.atlas = new Texture2D(w, h) { name = name + " " + size + "px atlas", filterMode = TextureFilter.Bilinear, wrapMode = TextureWrap.Clamp };
        face.atlas.SetPixels32(px);
        face.atlas.Apply();
        face.emptyUV = new System.Numerics.Vector2(1.5f / w, 1f - 1.5f / h);
        for (int i = 0; i < _codepoints.Length; i++)
        {
            var r = glyphs[i];
            face.glyphs[_codepoints[i]] = new Glyph
            {
                advance = r.advance, offsetX = r.offsetX, offsetY = r.offsetY, width = r.width, height = r.height,
                u0 = r.x / w, u1 = (r.x + r.width) / w,
                v1 = 1f - r.y / h, v0 = 1f - (r.y + r.height) / h,
            };
        }
        face.fallback = face.glyphs.TryGetValue('?', out var q) ? q : default;
        _faces[size] = face;
        return face;
    }

    /// <summary>The TrueType file's bytes.</summary>
    public ReadOnlySpan<byte> fontData => _data;

    /// <summary>The characters (code points) glyphs are made for, ascending.</summary>
    public int[] characters => (int[])_codepoints.Clone();

    /// <summary>Whether the font has a glyph for the character (others are drawn as '?').</summary>
    public bool HasCharacter(char c) => Array.BinarySearch(_codepoints, (int)c) >= 0;

    protected override void OnObjectDestroyed()
    {
        foreach (var f in _faces.Values) DestroyImmediate(f.atlas);
        _faces.Clear();
    }
}
