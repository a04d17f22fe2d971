namespace EngineApi;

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
