namespace EngineApi;

/// <summary>
/// A TrueType font. Glyphs are rasterised per pixel size into an atlas texture (no window needed for the
/// metrics: <see cref="FontRasterizer"/>; the atlas is a texture uploaded when first drawn). Basic Latin and
/// Latin-1 are made up front; any other character is added the first time a text asks for it
/// (<see cref="RequestCharacters"/>), which re-packs every atlas of the font and moves <see cref="atlasVersion"/>
/// on, so texts laid out before lay themselves out again. A character the font has no glyph for is drawn as the
/// font's replacement glyph (U+FFFD when it has one, else '?').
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
    private readonly List<int> _codepoints;          // ascending; what every face rasterises
    private readonly HashSet<int> _requested;
    private readonly HashSet<int> _missing = new();  // requested, but the font has no glyph for it
    private readonly Dictionary<int, Face> _faces = new();
    private int _replacement = '?';
    private const int Padding = 4;
    private const int ReplacementCharacter = 0xFFFD;

    private Font(byte[] data, string name, IEnumerable<int> codepoints)
    {
        _data = data; this.name = name;
        _requested = new HashSet<int>(codepoints);
        _codepoints = _requested.ToList();
        _codepoints.Sort();
    }

    public const string SystemFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>A font with the CJK ideographs (Debian's fonts-droid-fallback).</summary>
    public const string SystemCjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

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
        cps.Add(ReplacementCharacter);
        if (extraCodepoints is not null) foreach (var c in extraCodepoints) if (c is >= 0 and <= 0x10FFFF) cps.Add(c);
        var f = new Font(ttf, name, cps);
        f.GetFace(16); // validates the data now, and finds which characters the font lacks
        _ = origin;
        return f;
    }

    private static Font? s_default;
    /// <summary>DejaVu Sans: shipped next to the program ("fonts/DejaVuSans.ttf"), else the system copy.</summary>
    public static Font defaultFont
    {
        get
        {
            if (s_default is not null && !s_default.isDestroyed) return s_default;
            var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");
            s_default = Load(File.Exists(shipped) ? shipped : SystemFontPath);
            return s_default;
        }
    }

    /// <summary>Moves on whenever characters were added and the atlases re-packed (glyph uvs changed).</summary>
    public int atlasVersion { get; private set; }

    internal Face GetFace(int size)
    {
        size = Math.Clamp(size, 1, 512);
        if (_faces.TryGetValue(size, out var face)) return face;
        face = new Face { size = size };
        Fill(face);
        _faces[size] = face;
        return face;
    }

    private void Fill(Face face)
    {
        var cps = _codepoints.ToArray();
        var raster = FontRasterizer.Rasterize(_data, cps, face.size, Padding)
            ?? throw new InvalidDataException("Font '" + name + "' could not be read (not a TrueType font?)");
        var (px, w, h, glyphs) = raster;
        if (face.atlas is null)
            face.atlas = new Texture2D(w, h) { name = name + " " + face.size + "px atlas", filterMode = TextureFilter.Bilinear, wrapMode = TextureWrap.Clamp };
        else if (face.atlas.width != w || face.atlas.height != h)
            face.atlas.Reinitialize(w, h);
        face.atlas.SetPixels32(px);
        face.atlas.Apply();
        face.emptyUV = new System.Numerics.Vector2(1.5f / w, 1f - 1.5f / h);
        face.glyphs.Clear();
        for (int i = 0; i < cps.Length; i++)
        {
            var r = glyphs[i];
            // raylib gives a character the font lacks an empty glyph without an advance; a space has an advance
            if (r.width <= 0 && r.height <= 0 && r.advance <= 0 && !IsBlank(cps[i])) { _missing.Add(cps[i]); continue; }
            face.glyphs[cps[i]] = new Glyph
            {
                advance = r.advance, offsetX = r.offsetX, offsetY = r.offsetY, width = r.width, height = r.height,
                u0 = r.x / w, u1 = (r.x + r.width) / w,
                v1 = 1f - r.y / h, v0 = 1f - (r.y + r.height) / h,
            };
        }
        _replacement = face.glyphs.ContainsKey(ReplacementCharacter) ? ReplacementCharacter : '?';
        face.fallback = face.glyphs.TryGetValue(_replacement, out var q) ? q : default;
    }

    private static bool IsBlank(int cp) => cp < 0x10000 && char.IsWhiteSpace((char)cp) || cp is 0x200B or 0xFEFF;

    /// <summary>
    /// Makes sure every character of <paramref name="text"/> has been asked for: new ones are added to all atlases
    /// of the font (which are re-packed). Returns whether anything was added.
    /// </summary>
    public bool RequestCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        List<int>? added = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 256) continue; // all made up front
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            else if (char.IsSurrogate(c)) continue;
            if (_requested.Contains(cp)) continue;
            _requested.Add(cp);
            (added ??= new()).Add(cp);
        }
        if (added is null) return false;
        foreach (var cp in added)
        {
            int at = _codepoints.BinarySearch(cp);
            _codepoints.Insert(~at, cp);
        }
        foreach (var face in _faces.Values) Fill(face);
        atlasVersion++;
        return true;
    }

    /// <summary>The TrueType file's bytes.</summary>
    public ReadOnlySpan<byte> fontData => _data;

    /// <summary>The characters (code points) glyphs are made for, ascending.</summary>
    public int[] characters => _codepoints.ToArray();

    /// <summary>Whether glyphs are made for the character (it was asked for; see <see cref="HasGlyph"/>).</summary>
    public bool HasCharacter(char c) => _requested.Contains(c);

    /// <summary>Whether the font itself has a glyph for the code point (others are drawn as the replacement glyph).</summary>
    public bool HasGlyph(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return false;
        if (!_requested.Contains(codepoint)) RequestCharacters(char.ConvertFromUtf32(codepoint));
        return !_missing.Contains(codepoint);
    }

    /// <summary>The code point drawn for characters the font lacks.</summary>
    public int replacementCharacter => _replacement;

    protected override void OnObjectDestroyed()
    {
        foreach (var f in _faces.Values) DestroyImmediate(f.atlas);
        _faces.Clear();
    }
}
