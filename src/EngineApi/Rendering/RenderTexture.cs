namespace EngineApi;

/// <summary>
/// An off-screen target: an RGBA colour texture plus an optional 16- or 24-bit depth buffer, with an 8-bit
/// stencil on request (a depth-24/stencil-8 renderbuffer attached by hand). Made on the GPU on first use.
/// </summary>
public sealed class RenderTexture : Texture
{
    private uint _glFramebuffer, _glDepthBuffer;
    private int _glContext;

    /// <summary>The framebuffer's and depth buffer's GL names in the current context (0 when made in a context that is gone).</summary>
    internal uint glFramebuffer
    {
        get => _glContext == GpuDevice.contextGeneration ? _glFramebuffer : 0;
        set { _glFramebuffer = value; _glContext = GpuDevice.contextGeneration; }
    }

    internal uint glDepthBuffer
    {
        get => _glContext == GpuDevice.contextGeneration ? _glDepthBuffer : 0;
        set { _glDepthBuffer = value; _glContext = GpuDevice.contextGeneration; }
    }
    internal bool pooled;
    internal int releasedAtFrame;
    internal bool inPoolUse;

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
    public bool isCreated => glFramebuffer != 0;

    internal override uint glTarget => Gl.TEXTURE_2D;

    /// <summary>Creates the GPU objects now (needs a window). Drawing creates them too.</summary>
    public bool Create() { if (!GpuDevice.isAvailable) return false; Upload(); return true; }

    /// <summary>Frees the GPU objects; the texture can be drawn to again (it is re-created, contents lost).</summary>
    public void Release()
    {
        uint tex = glTexture, fbo = glFramebuffer, depth = glDepthBuffer;
        GpuGarbage.Texture(ref tex);
        GpuGarbage.Framebuffer(ref fbo);
        GpuGarbage.Renderbuffer(ref depth);
        glTexture = tex; glFramebuffer = fbo; glDepthBuffer = depth;
    }

    protected override void OnObjectDestroyed() => Release();

    internal override unsafe void Upload()
    {
        contentDirty = false; // the GPU owns the contents
        if (glFramebuffer != 0)
        {
            Gl.BindTexture(Gl.TEXTURE_2D, glTexture);
            if (samplerDirty) { TextureSampling.Apply(Gl.TEXTURE_2D, wrapMode, filterMode, false); samplerDirty = false; }
            return;
        }
        GpuState.Flush();
        uint tex, fbo, rb = 0;
        Gl.GenTextures(1, &tex);
        Gl.BindTexture(Gl.TEXTURE_2D, tex);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        TextureSampling.Apply(Gl.TEXTURE_2D, wrapMode, filterMode, false);
        samplerDirty = false;
        Gl.GenFramebuffers(1, &fbo);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, tex, 0);
        if (depthBits > 0)
        {
            Gl.GenRenderbuffers(1, &rb);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, rb);
            uint fmt = hasStencil ? Gl.DEPTH24_STENCIL8 : depthBits == 16 ? Gl.DEPTH_COMPONENT16 : Gl.DEPTH_COMPONENT24;
            Gl.RenderbufferStorage(Gl.RENDERBUFFER, fmt, width, height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, hasStencil ? Gl.DEPTH_STENCIL_ATTACHMENT : Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, rb);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        }
        uint status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, GpuState.boundFramebuffer);
        if (status != Gl.FRAMEBUFFER_COMPLETE)
        {
            Gl.DeleteTextures(1, &tex); Gl.DeleteFramebuffers(1, &fbo); if (rb != 0) Gl.DeleteRenderbuffers(1, &rb);
            throw new InvalidOperationException("Render texture '" + name + "' (" + width + "x" + height + ", depth " + depthBits + (hasStencil ? ", stencil" : "") + ") is incomplete: GL status 0x" + status.ToString("X"));
        }
        glTexture = tex; glFramebuffer = fbo; glDepthBuffer = rb;
    }

    /// <summary>Reads the colour buffer back, rows bottom-up (the engine's pixel order). Needs a window.</summary>
    public unsafe Color32[] ReadPixels()
    {
        if (!GpuDevice.isAvailable) throw new InvalidOperationException("Reading render texture '" + name + "' needs a window (running headless)");
        Upload();
        GpuState.Flush();
        var px = new Color32[width * height];
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, glFramebuffer);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (Color32* p = px) Gl.ReadPixels(0, 0, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, GpuState.boundFramebuffer);
        return px;
    }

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
