namespace EngineApi;

/// <summary>
/// An off-screen target: an RGBA colour texture plus an optional 16- or 24-bit depth buffer, with an 8-bit
/// stencil on request. Made on the GPU by the texture device on first use; its contents live only there.
/// </summary>
public sealed class RenderTexture : Texture
{
    internal bool pooled;
    internal int releasedAtFrame;
    internal bool inPoolUse;

    /// <param name="width">In pixels.</param>
    /// <param name="height">In pixels.</param>
    /// <param name="depthBits">0, 16 or 24.</param>
    /// <param name="stencil">true for an 8-bit stencil buffer (needs a 24-bit depth buffer, which it then gets).</param>
    public RenderTexture(int width, int height, int depthBits = 24, bool stencil = false)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be 1..16384, got " + width + "x" + height);
        if (depthBits != 0 && depthBits != 16 && depthBits != 24 && depthBits != 32)
            throw new ArgumentOutOfRangeException(nameof(depthBits), "Render texture depth must be 0, 16 or 24 bits, got " + depthBits);
        this.width = width; this.height = height;
        this.depthBits = stencil ? 24 : depthBits == 32 ? 24 : depthBits;
        hasStencil = stencil;
        wrapMode = TextureWrap.Clamp;
        name = "RenderTexture " + width + "x" + height;
    }

    public int depthBits { get; }
    public bool hasStencil { get; }
    public bool isCreated => Devices.textures.IsResident(this);

    internal override TextureShape shape => TextureShape.Flat;

    /// <summary>Creates the GPU objects now (needs a window). Drawing creates them too.</summary>
    public bool Create() => Devices.textures.Create(this);

    /// <summary>Frees the GPU objects; the texture can be drawn to again (it is re-created, contents lost).</summary>
    public void Release() => Devices.textures.Release(this);

    protected override void OnObjectDestroyed() => Release();

    /// <summary>Reads the colour buffer back, rows bottom-up (the engine's pixel order). Needs a window.</summary>
    public Color32[] ReadPixels() => Devices.textures.ReadPixels(this);

    /// <summary>Copies the colour buffer into a new readable texture.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(width, height) { name = name };
        t.SetPixels32(ReadPixels());
        t.Apply();
        return t;
    }

    // ---------------- temporary pool ----------------

    private static readonly List<RenderTexture> s_pool = new();
    private static int s_frame;

    /// <summary>
    /// A render texture from the pool with this size and depth/stencil, made when none is free. Give it back with
    /// <see cref="ReleaseTemporary"/>; pooled textures unused for a few frames are freed.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, bool stencil = false)
    {
        int depth = stencil ? 24 : depthBits == 32 ? 24 : depthBits;
        for (int i = 0; i < s_pool.Count; i++)
        {
            var rt = s_pool[i];
            // an effect may destroy what it took (to keep nothing across frames): gone from the pool then
            if (rt.isDestroyed) { s_pool.RemoveAt(i--); continue; }
            if (!rt.inPoolUse && rt.width == width && rt.height == height && rt.depthBits == depth && rt.hasStencil == stencil)
            {
                rt.inPoolUse = true;
                rt.filterMode = TextureFilter.Bilinear;
                rt.wrapMode = TextureWrap.Clamp;
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depth, stencil) { pooled = true, inPoolUse = true, name = "Temporary " + width + "x" + height };
        s_pool.Add(made);
        return made;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        if (!rt.pooled) throw new ArgumentException("Render texture '" + rt.name + "' was not taken with GetTemporary");
        rt.inPoolUse = false;
        rt.releasedAtFrame = s_frame;
    }

    /// <summary>How many pooled textures exist and how many are taken (diagnostics, tests).</summary>
    public static (int total, int inUse) temporaryCounts
    {
        get { int used = 0; foreach (var rt in s_pool) if (rt.inPoolUse) used++; return (s_pool.Count, used); }
    }

    /// <summary>Called once per frame by the renderer: frees pooled textures left unused for 15 frames.</summary>
    internal static void PoolFrameEnd()
    {
        s_frame++;
        for (int i = s_pool.Count - 1; i >= 0; i--)
        {
            var rt = s_pool[i];
            if (!rt.inPoolUse && s_frame - rt.releasedAtFrame > 15) { rt.Release(); s_pool.RemoveAt(i); }
        }
    }

    internal static void ClearPool()
    {
        foreach (var rt in s_pool) rt.Release();
        s_pool.Clear();
    }
}
