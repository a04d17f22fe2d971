using EngineApi;
using Orrery;

/// <summary>
/// The selective bloom's two full-screen targets: <see cref="sceneResult"/> (what the receiver camera draws,
/// with a 24-bit depth and stencil buffer) and <see cref="bloomResult"/> (a copy of the scene, no depth). Made
/// once and remade only when the screen's size changes.
/// </summary>
public class QxBloomTextures : Behaviour
{
    public RenderTexture? sceneResult;
    public RenderTexture? bloomResult;

    public RenderTexture? SceneResult => sceneResult;
    public RenderTexture? BloomResult => bloomResult;

    private static int ScreenW => Math.Max(1, Screen.width);
    private static int ScreenH => Math.Max(1, Screen.height);

    public void InitTextures()
    {
        LogUtil.Debug("QxBloomTextures: InitTextures!!!!!!!!");
        if (sceneResult is not null || bloomResult is not null) throw new InvalidOperationException("QxBloomTextures: textures already inited!");
        sceneResult = new RenderTexture(ScreenW, ScreenH, 24, stencil: true) { name = "QxBloom sceneResult" };
        bloomResult = new RenderTexture(ScreenW, ScreenH, 0) { name = "QxBloom bloomResult" };
    }

    public void DestroyTextures()
    {
        if (sceneResult is not null) { Discard(sceneResult); sceneResult = null; }
        if (bloomResult is not null) { Discard(bloomResult); bloomResult = null; }
    }

    /// <summary>Releases a target and destroys it: at the end of the frame while frames run, at once otherwise.</summary>
    internal static void Discard(RenderTexture rt)
    {
        rt.Release();
        if (FrameLoop.inFrame) Destroy(rt); else DestroyImmediate(rt);
    }

    public bool NeedRefreshTextures()
    {
        if (sceneResult is null && bloomResult is null) return false;
        return sceneResult is null || sceneResult.width != ScreenW || sceneResult.height != ScreenH;
    }

    /// <summary>True when it (re)made the targets.</summary>
    public bool CheckTextures()
    {
        if (sceneResult is null && bloomResult is null) { InitTextures(); return true; }
        if (sceneResult is not null && sceneResult.width == ScreenW && sceneResult.height == ScreenH) return false;
        DestroyTextures();
        InitTextures();
        return true;
    }

    protected override void OnDestroyed() => DestroyTextures();
}
