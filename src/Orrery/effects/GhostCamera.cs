using System.Numerics;
using EngineApi;

/// <summary>
/// A "lomo" look: the camera's picture under <see cref="lineNum"/> scan lines (the scan-line texture repeated
/// down the screen) and a round vignette mask, in one full-screen pass.
/// </summary>
public class GhostCamera : ImageEffectBase
{
    public Texture2D? scanlineTex;
    public Texture2D? lomoMaskTex;
    public Shader? compShader;
    public Material? compMaterial;
    public float lineNum;
    private Camera? _cam;

    private static readonly int s_scan = ShaderProperty.ToId("_ScanLineTex"), s_lomo = ShaderProperty.ToId("_LomoTex"),
        s_uvScale = ShaderProperty.ToId("_ScanLine_UVScale");

    protected override void OnCreated()
    {
        _cam = GetComponent<Camera>();
        compShader = Shader.Find(PostFxContent.GhostName);
        scanlineTex = PostFxContent.Load("Texture/scan_line") as Texture2D;
        lomoMaskTex = PostFxContent.Load("Texture/lomo_mask") as Texture2D;
        lineNum = 70;
    }

    public override bool CheckResources()
    {
        CheckSupport(false);
        compMaterial = CheckShaderAndCreateMaterial(compShader, compMaterial);
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    /// <summary>The camera's current target, or null when it draws to the screen.</summary>
    public RenderTexture? getRenderTexture() => _cam?.targetTexture;

    /// <summary>Releases <paramref name="rt"/> and destroys it: at the end of the frame while frames run, at once otherwise.</summary>
    public void DestroyTexture(RenderTexture? rt)
    {
        if (rt is null) return;
        QxBloomTextures.Discard(rt);
    }

    /// <summary>The "_ScanLine_UVScale" vector for a screen of <paramref name="screenW"/> × <paramref name="screenH"/>.</summary>
    public Vector4 ScanLineScale(int screenW, int screenH)
    {
        int hw = (int)(screenW * 0.5f), hh = (int)(screenH * 0.5f);
        float texW = scanlineTex?.width ?? 1;
        hw = Math.Max(1, hw); hh = Math.Max(1, hh);
        return hw > hh ? new Vector4(hw / texW, lineNum, hw / (float)hh, 1) : new Vector4(hw / texW, lineNum, 1, hh / (float)hw);
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources() || compMaterial is null) { RenderOps.Blit(source, destination); return; }
        if (scanlineTex is not null) scanlineTex.wrapMode = TextureWrap.Repeat;
        if (lomoMaskTex is not null) lomoMaskTex.wrapMode = TextureWrap.Clamp;
        compMaterial.SetTexture(s_scan, scanlineTex);
        compMaterial.SetTexture(s_lomo, lomoMaskTex);
        compMaterial.SetVector(s_uvScale, ScanLineScale(Screen.width, Screen.height));
        RenderOps.Blit(source, destination, compMaterial, 0);
    }
}
