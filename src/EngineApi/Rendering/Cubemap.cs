namespace EngineApi;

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
