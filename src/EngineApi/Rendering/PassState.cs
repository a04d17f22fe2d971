namespace EngineApi;

/// <summary>Fixed-function state of one shader pass: blending, depth, culling and stencil.</summary>
public struct PassState
{
    public bool blend;
    public BlendFactor srcBlend, dstBlend;
    public CompareFunction depthTest;
    public bool depthWrite;
    public CullMode cull;
    public bool stencil;
    public int stencilRef;
    public int stencilReadMask, stencilWriteMask;
    public CompareFunction stencilCompare;
    public StencilOp stencilPass, stencilFail, stencilDepthFail;
    /// <summary>A material property whose integer value is <see cref="stencilPass"/> for each draw (-1: none),
    /// so materials of one shader switch their stencil writes by a value.</summary>
    public int stencilPassProperty;
    public bool colorWrite;

    public static PassState Default => new()
    {
        blend = false, srcBlend = BlendFactor.One, dstBlend = BlendFactor.Zero,
        depthTest = CompareFunction.LessEqual, depthWrite = true, cull = CullMode.Back,
        stencil = false, stencilRef = 0, stencilReadMask = 255, stencilWriteMask = 255,
        stencilCompare = CompareFunction.Always, stencilPass = StencilOp.Keep, stencilFail = StencilOp.Keep,
        stencilDepthFail = StencilOp.Keep, stencilPassProperty = -1, colorWrite = true,
    };
}
