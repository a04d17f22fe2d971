/*
 * Keeps a volume's colours in one flat CPU array, allocated once by the constructor and
 * overwritten in place by SetPixels. That method leaves contentDirty alone, so Apply must follow
 * it for the new pixels to be marked for upload.
 */
namespace EngineApi;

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
        // The length must match exactly: a 16x16x16 texture takes 4096 colours. A mismatch throws
        // before any pixel is written.
        if (px.Length != _pixels.Length) throw new ArgumentException("3D texture '" + name + "' has " + _pixels.Length + " pixels, got " + px.Length);
        for (int i = 0; i < px.Length; i++) _pixels[i] = px[i];
    }

    public Color[] GetPixels() { var r = new Color[_pixels.Length]; for (int i = 0; i < r.Length; i++) r[i] = _pixels[i]; return r; }
    public void Apply() => contentDirty = true;

    internal Color32[] pixelsRef => _pixels;

    internal override TextureShape shape => TextureShape.Volume;
}
