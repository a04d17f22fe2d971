/*
 * Creates, refreshes, reads back and deletes the GL objects behind textures and render textures.
 * Upload is the centre: ordinary textures get storage from their CPU pixels, while render textures
 * go to UploadTarget, which builds a colour texture, a framebuffer and an optional depth buffer.
 * The contentDirty and samplerDirty flags on the texture decide what is sent again, and Release
 * sets both so that a later use starts over. GpuState holds the remembered framebuffer and texture
 * bindings, so code that binds or deletes behind its back has to restore or clear them.
 */
namespace EngineApi;

/// <summary>What the GL texture device made for one texture, and in which GL context.</summary>
internal sealed class GlTextureNames
{
    /// <summary>
    /// Zero means the object was not made: plain textures have only the first name, and depth stays
    /// 0 for a render texture without depth bits.
    /// </summary>
    public uint texture, framebuffer, depth;
    /// <summary>
    /// The value of GpuDevice.contextGeneration at creation; Current rejects the record once the
    /// two differ.
    /// </summary>
    public int context;
}

/// <summary>
/// Textures and render targets in the window's GL context. A texture's names are kept with the context they
/// were made in; names from a context that is gone are dropped (never deleted nor used: in the new context
/// they may mean another object) and the texture is uploaded again from its CPU copy.
/// </summary>
internal sealed unsafe class GlTextureDevice : ITextureDevice
{
    public static readonly GlTextureDevice instance = new();
    private GlTextureDevice() { }

    public bool hasGpu => GpuDevice.isAvailable;

    /// <summary>The texture's names in the current context, or null when it has none there.</summary>
    internal static GlTextureNames? Current(Texture t) =>
        t.deviceData is GlTextureNames n && n.context == GpuDevice.contextGeneration ? n : null;

    /// <summary>
    /// 0 is GL's own "no texture", so callers need no null test.
    /// </summary>
    internal static uint NameOf(Texture t) => Current(t)?.texture ?? 0;
    internal static uint FramebufferOf(RenderTexture t) => Current(t)?.framebuffer ?? 0;

    /// <summary>
    /// GpuDevice.ResolveTexture compares this with the target a sampler type needs, to keep a
    /// texture of the wrong shape off a sampler.
    /// </summary>
    internal static uint TargetOf(TextureShape shape) => shape switch
    {
        TextureShape.Cube => Gl.TEXTURE_CUBE_MAP,
        TextureShape.Volume => Gl.TEXTURE_3D,
        _ => Gl.TEXTURE_2D,
    };

    /// <summary>True when binding the texture needs an upload first.</summary>
    internal static bool NeedsUpload(Texture t) => t.contentDirty || t.samplerDirty || Current(t) is null;

    /// <summary>
    /// A render texture counts as resident by its framebuffer, since a colour texture alone could
    /// not be drawn to.
    /// </summary>
    public bool IsResident(Texture texture) => texture is RenderTexture rt ? FramebufferOf(rt) != 0 : NameOf(texture) != 0;

    /// <summary>
    /// False only means there is no GL context; a size or format the driver refuses surfaces as the
    /// exception from UploadTarget.
    /// </summary>
    public bool Create(RenderTexture target)
    {
        if (!GpuDevice.isAvailable) return false;
        Upload(target);
        return true;
    }

    /// <summary>Creates or refreshes the GPU copy and leaves it bound on the active unit.</summary>
    internal static void Upload(Texture t)
    {
        if (t is RenderTexture rt) { UploadTarget(rt); return; }
        var n = Current(t);
        uint target = TargetOf(t.shape);
        if (n is null)
        {
            uint id; Gl.GenTextures(1, &id);
            n = new GlTextureNames { texture = id, context = GpuDevice.contextGeneration };
            t.deviceData = n;
            // New storage has neither pixels nor chosen filters. GL's default minification filter
            // needs mipmaps, so without the sampler pass a texture with one level would be
            // incomplete.
            t.samplerDirty = t.contentDirty = true;
        }
        Gl.BindTexture(target, n.texture);
        bool mipmaps = t is Texture2D { hasMipmaps: true };
        if (t.contentDirty)
        {
            // Rows in the CPU copy are packed without gaps, whatever alignment earlier code left
            // set.
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
            switch (t)
            {
                case Texture2D t2:
                    fixed (Color32* p = t2.pixelsRef) Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, t2.width, t2.height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                    // Derived from level 0, so it must follow the upload and be repeated whenever
                    // the pixels change.
                    if (mipmaps) Gl.GenerateMipmap(Gl.TEXTURE_2D);
                    break;
                case Cubemap cm:
                    // The six face targets are consecutive: face 0 goes to 0x8515 and face 5 to
                    // 0x851A. Faces are square, so the width serves for both sizes.
                    for (int f = 0; f < 6; f++)
                        fixed (Color32* p = cm.FaceRef(f)) Gl.TexImage2D(0x8515 + (uint)f, 0, (int)Gl.RGBA8, cm.width, cm.width, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                    break;
                case Texture3D t3:
                    fixed (Color32* p = t3.pixelsRef) Gl.TexImage3D(Gl.TEXTURE_3D, 0, (int)Gl.RGBA8, t3.width, t3.height, t3.depth, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                    break;
            }
            t.contentDirty = false;
        }
        if (t.samplerDirty) { Sampling(target, t.wrapMode, t.filterMode, mipmaps); t.samplerDirty = false; }
    }

    private static void UploadTarget(RenderTexture rt)
    {
        rt.contentDirty = false; // the GPU owns the contents
        var n = Current(rt);
        // Storage already exists: only the binding and, if changed, the sampling are refreshed,
        // and what was rendered stays.
        if (n is not null && n.framebuffer != 0)
        {
            Gl.BindTexture(Gl.TEXTURE_2D, n.texture);
            if (rt.samplerDirty) { Sampling(Gl.TEXTURE_2D, rt.wrapMode, rt.filterMode, false); rt.samplerDirty = false; }
            return;
        }
        // Batched rlgl drawing must reach the framebuffer it was meant for before another one is
        // bound below.
        GpuState.Flush();
        uint tex, fbo, rb = 0;
        Gl.GenTextures(1, &tex);
        Gl.BindTexture(Gl.TEXTURE_2D, tex);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, rt.width, rt.height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        Sampling(Gl.TEXTURE_2D, rt.wrapMode, rt.filterMode, false);
        rt.samplerDirty = false;
        Gl.GenFramebuffers(1, &fbo);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, tex, 0);
        if (rt.depthBits > 0)
        {
            // rlgl has no stencil storage: a depth-24/stencil-8 renderbuffer attached by hand has one
            Gl.GenRenderbuffers(1, &rb);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, rb);
            // Stencil decides first, since it needs the combined format. Otherwise 16 bits gives a
            // 16-bit buffer and any other positive count, such as 32, a 24-bit one.
            uint fmt = rt.hasStencil ? Gl.DEPTH24_STENCIL8 : rt.depthBits == 16 ? Gl.DEPTH_COMPONENT16 : Gl.DEPTH_COMPONENT24;
            Gl.RenderbufferStorage(Gl.RENDERBUFFER, fmt, rt.width, rt.height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, rt.hasStencil ? Gl.DEPTH_STENCIL_ATTACHMENT : Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, rb);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        }
        uint status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        // Puts back the framebuffer GpuState believes is bound, before the status is judged, so
        // the exception path leaves it right too.
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, GpuState.boundFramebuffer);
        if (status != Gl.FRAMEBUFFER_COMPLETE)
        {
            // The names are not yet stored on the render texture, so they would leak if they were
            // not deleted here.
            Gl.DeleteTextures(1, &tex); Gl.DeleteFramebuffers(1, &fbo); if (rb != 0) Gl.DeleteRenderbuffers(1, &rb);
            throw new InvalidOperationException("Render texture '" + rt.name + "' (" + rt.width + "x" + rt.height + ", depth " + rt.depthBits + (rt.hasStencil ? ", stencil" : "") + ") is incomplete: GL status 0x" + status.ToString("X"));
        }
        rt.deviceData = new GlTextureNames { texture = tex, framebuffer = fbo, depth = rb, context = GpuDevice.contextGeneration };
    }

    /// <summary>
    /// Forgets the record even when nothing can be deleted. Names from a lost context are just
    /// dropped, and only names of the current one reach the delete calls.
    /// </summary>
    public void Release(Texture t)
    {
        var n = Current(t);
        t.deviceData = null;
        t.contentDirty = t.samplerDirty = true;
        if (n is null || !GpuDevice.isAvailable) return;
        GpuState.Flush();
        uint v = n.texture;
        if (v != 0) Gl.DeleteTextures(1, &v);
        if (n.framebuffer != 0)
        {
            v = n.framebuffer;
            // GL falls back to framebuffer 0 when the bound one is deleted; doing it explicitly
            // keeps GpuState's record equal to the real binding.
            if (GpuState.boundFramebuffer == v) { Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0); GpuState.boundFramebuffer = 0; }
            Gl.DeleteFramebuffers(1, &v);
        }
        if (n.depth != 0) { v = n.depth; Gl.DeleteRenderbuffers(1, &v); }
        // GL may hand out a deleted name again, and a remembered binding of the old texture would
        // then pass for the new one.
        Array.Clear(GpuState.unitTextures);
    }

    /// <summary>
    /// Returns the pixels bottom row first. Upload runs first so that a target not yet created has
    /// a framebuffer to read.
    /// </summary>
    public Color32[] ReadPixels(RenderTexture rt)
    {
        if (!GpuDevice.isAvailable) return NullTextureDevice.instance.ReadPixels(rt);
        Upload(rt);
        GpuState.Flush();
        var px = new Color32[rt.width * rt.height];
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, FramebufferOf(rt));
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (Color32* p = px) Gl.ReadPixels(0, 0, rt.width, rt.height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, GpuState.boundFramebuffer);
        return px;
    }

    private static void Sampling(uint target, TextureWrap wrap, TextureFilter filter, bool mipmaps)
    {
        int w = wrap switch { TextureWrap.Clamp => Gl.CLAMP_TO_EDGE, TextureWrap.Mirror => Gl.MIRRORED_REPEAT, _ => Gl.REPEAT };
        Gl.TexParameteri(target, Gl.TEXTURE_WRAP_S, w);
        Gl.TexParameteri(target, Gl.TEXTURE_WRAP_T, w);
        // Cube maps and volumes are sampled with a third coordinate, which a 2D texture lacks.
        if (target != Gl.TEXTURE_2D) Gl.TexParameteri(target, Gl.TEXTURE_WRAP_R, w);
        int mag = filter == TextureFilter.Point ? Gl.NEAREST : Gl.LINEAR;
        // Mipmaps are read only with Trilinear on a texture that has them; Trilinear without them
        // drops to LINEAR, because a mipmap filter over missing levels makes the texture
        // incomplete.
        int min = filter == TextureFilter.Point ? Gl.NEAREST : mipmaps && filter == TextureFilter.Trilinear ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR;
        Gl.TexParameteri(target, Gl.TEXTURE_MAG_FILTER, mag);
        Gl.TexParameteri(target, Gl.TEXTURE_MIN_FILTER, min);
    }
}
