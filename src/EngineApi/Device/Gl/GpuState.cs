using Raylib_cs;

namespace EngineApi;

/// <summary>
/// Tracks the GL state our direct calls change, and hands the context back to rlgl in the state it
/// expects (its batch draws 2D with blending on, depth off, back faces culled, counter-clockwise fronts).
/// </summary>
internal static class GpuState
{
    public static uint boundFramebuffer;
    public static bool inDirectMode;
    private static PassState s_state;
    private static bool s_stateKnown;
    private static bool s_frontClockwise;
    public static uint currentProgram;
    public static readonly Texture?[] unitTextures = new Texture?[16];
    public const int FirstUnit = 5; // rlgl's batch owns units 0..4

    /// <summary>Draws what rlgl has batched so far; call before any direct GL state change.</summary>
    public static void Flush()
    {
        if (GpuDevice.isAvailable) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Enters direct drawing: flushes rlgl's batch and forgets cached state (rlgl may have changed it).</summary>
    public static void Begin()
    {
        if (inDirectMode) return;
        Rlgl.DrawRenderBatchActive();
        inDirectMode = true;
        s_stateKnown = false;
        currentProgram = 0;
        Array.Clear(unitTextures);
    }

    /// <summary>Leaves direct drawing: restores what rlgl assumes, and the default framebuffer.</summary>
    public static void End()
    {
        if (!inDirectMode) return;
        inDirectMode = false;
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        for (int u = FirstUnit; u < unitTextures.Length; u++)
        {
            var t = unitTextures[u];
            if (t is null) continue;
            Gl.ActiveTexture(Gl.TEXTURE0 + (uint)u);
            Gl.BindTexture(GlTextureDevice.TargetOf(t.shape), 0);
        }
        Array.Clear(unitTextures);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.Disable(Gl.STENCIL_TEST);
        Gl.StencilMask(0xFF);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(Gl.BLEND);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CCW);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        boundFramebuffer = 0;
        Gl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        s_stateKnown = false;
    }

    public static void BindFramebuffer(uint fbo)
    {
        if (boundFramebuffer == fbo) return;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        boundFramebuffer = fbo;
    }

    public static void UseProgram(uint id)
    {
        if (currentProgram == id) return;
        Gl.UseProgram(id);
        currentProgram = id;
    }

    public static void BindTexture(int unit, Texture t)
    {
        if (GlTextureDevice.NeedsUpload(t))
        {
            Gl.ActiveTexture(Gl.TEXTURE0 + (uint)unit);
            GlTextureDevice.Upload(t);
            unitTextures[unit] = t;
            return;
        }
        if (ReferenceEquals(unitTextures[unit], t)) return;
        Gl.ActiveTexture(Gl.TEXTURE0 + (uint)unit);
        var prev = unitTextures[unit];
        uint target = GlTextureDevice.TargetOf(t.shape);
        if (prev is not null && prev.shape != t.shape) Gl.BindTexture(GlTextureDevice.TargetOf(prev.shape), 0);
        Gl.BindTexture(target, GlTextureDevice.NameOf(t));
        unitTextures[unit] = t;
    }

    /// <summary>Forgets what a unit holds (after a texture was deleted or re-created).</summary>
    public static void Forget(Texture t)
    {
        for (int i = 0; i < unitTextures.Length; i++) if (ReferenceEquals(unitTextures[i], t)) unitTextures[i] = null;
    }

    /// <summary>
    /// Sets a pass's state for one draw. <paramref name="mirrored"/> is true when the draw's model matrix has a
    /// negative determinant: such a matrix turns every triangle's winding round on screen, so its front faces
    /// wind clockwise, and with counter-clockwise fronts the object would be culled by its own faces and
    /// show its inside (or nothing). Draws call this after <see cref="Begin"/>, which flushed rlgl's batch: nothing
    /// reaches that batch again until <see cref="End"/>. Flushing it here once more is not harmless: measured,
    /// the draws after it then drew nothing (rlgl's flush leaves GL bindings our cache does not know of).
    /// </summary>
    public static void Apply(in PassState st, bool mirrored = false)
    {
        if (s_stateKnown && Same(st, s_state))
        {
            if (mirrored != s_frontClockwise)
            {
                Gl.FrontFace(mirrored ? Gl.CW : Gl.CCW);
                s_frontClockwise = mirrored;
            }
            return;
        }
        if (st.blend) { Gl.Enable(Gl.BLEND); Gl.BlendEquation(Gl.FUNC_ADD); Gl.BlendFunc(Factor(st.srcBlend), Factor(st.dstBlend)); }
        else Gl.Disable(Gl.BLEND);
        if (st.depthTest == CompareFunction.Disabled) Gl.Disable(Gl.DEPTH_TEST);
        else { Gl.Enable(Gl.DEPTH_TEST); Gl.DepthFunc(Compare(st.depthTest)); }
        Gl.DepthMask(st.depthWrite ? (byte)1 : (byte)0);
        if (st.cull == CullMode.Off) Gl.Disable(Gl.CULL_FACE);
        else { Gl.Enable(Gl.CULL_FACE); Gl.CullFace(st.cull == CullMode.Back ? Gl.BACK : Gl.FRONT); }
        Gl.FrontFace(mirrored ? Gl.CW : Gl.CCW);
        s_frontClockwise = mirrored;
        byte cw = st.colorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(cw, cw, cw, cw);
        if (st.stencil)
        {
            Gl.Enable(Gl.STENCIL_TEST);
            Gl.StencilFunc(Compare(st.stencilCompare), st.stencilRef, (uint)st.stencilReadMask);
            Gl.StencilOp(Op(st.stencilFail), Op(st.stencilDepthFail), Op(st.stencilPass));
            Gl.StencilMask((uint)st.stencilWriteMask);
        }
        else { Gl.Disable(Gl.STENCIL_TEST); Gl.StencilMask(0xFF); }
        s_state = st;
        s_stateKnown = true;
    }

    private static bool Same(in PassState a, in PassState b) =>
        a.blend == b.blend && a.srcBlend == b.srcBlend && a.dstBlend == b.dstBlend && a.depthTest == b.depthTest &&
        a.depthWrite == b.depthWrite && a.cull == b.cull && a.stencil == b.stencil && a.stencilRef == b.stencilRef &&
        a.stencilReadMask == b.stencilReadMask && a.stencilWriteMask == b.stencilWriteMask && a.stencilCompare == b.stencilCompare &&
        a.stencilPass == b.stencilPass && a.stencilFail == b.stencilFail && a.stencilDepthFail == b.stencilDepthFail && a.colorWrite == b.colorWrite;

    /// <summary>Marks the cached pass state unknown (after something else changed GL state).</summary>
    public static void Invalidate() => s_stateKnown = false;

    /// <summary>A new GL context: nothing that was bound or cached belongs to it.</summary>
    internal static void ForgetContext()
    {
        s_stateKnown = false;
        currentProgram = 0;
        boundFramebuffer = 0;
        Array.Clear(unitTextures);
    }

    private static uint Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => Gl.ZERO, BlendFactor.One => Gl.ONE, BlendFactor.SrcColor => Gl.SRC_COLOR,
        BlendFactor.OneMinusSrcColor => Gl.ONE_MINUS_SRC_COLOR, BlendFactor.SrcAlpha => Gl.SRC_ALPHA,
        BlendFactor.OneMinusSrcAlpha => Gl.ONE_MINUS_SRC_ALPHA, BlendFactor.DstColor => Gl.DST_COLOR,
        BlendFactor.OneMinusDstColor => Gl.ONE_MINUS_DST_COLOR, BlendFactor.DstAlpha => Gl.DST_ALPHA,
        _ => Gl.ONE_MINUS_DST_ALPHA,
    };

    private static uint Compare(CompareFunction c) => c switch
    {
        CompareFunction.Never => Gl.NEVER, CompareFunction.Less => Gl.LESS, CompareFunction.Equal => Gl.EQUAL,
        CompareFunction.LessEqual => Gl.LEQUAL, CompareFunction.Greater => Gl.GREATER, CompareFunction.NotEqual => Gl.NOTEQUAL,
        CompareFunction.GreaterEqual => Gl.GEQUAL, _ => Gl.ALWAYS,
    };

    private static uint Op(StencilOp o) => o switch
    {
        StencilOp.Zero => Gl.ZERO, StencilOp.Replace => Gl.REPLACE, StencilOp.IncrementSaturate => Gl.INCR,
        StencilOp.DecrementSaturate => Gl.DECR, StencilOp.Invert => Gl.INVERT, StencilOp.IncrementWrap => Gl.INCR_WRAP,
        StencilOp.DecrementWrap => Gl.DECR_WRAP, _ => Gl.KEEP,
    };
}
