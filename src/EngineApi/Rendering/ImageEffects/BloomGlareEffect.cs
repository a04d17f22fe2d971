using System.Numerics;

namespace EngineApi;

/// <summary>
/// Bloom with a lens flare: what lies above <see cref="bloomThreshold"/> × <see cref="bloomThresholdColor"/> is
/// taken at a quarter size, blurred by <see cref="bloomBlurIterations"/> separable passes spread by
/// <see cref="sepBlurSpread"/>, and added over the picture × <see cref="bloomIntensity"/>. With a
/// <see cref="lensflareIntensity"/> above 0 the part above <see cref="lensflareThreshold"/> is also drawn out into
/// a streak turned by <see cref="flareRotation"/> and stretched by <see cref="flareStretchWidth"/>, tinted by
/// <see cref="flareColorA"/> (its colour pulled towards grey by <see cref="flareSaturation"/> below 1).
/// </summary>
public class BloomGlareEffect : ScreenEffect
{
    public float bloomIntensity = 0.5f;
    public float bloomThreshold = 0.5f;
    public Color bloomThresholdColor = Color.white;
    public int bloomBlurIterations = 2;
    public float sepBlurSpread = 2.5f;
    public float lensflareIntensity;
    public float lensflareThreshold = 0.3f;
    public float flareRotation;
    public float flareStretchWidth = 2.5f;
    public float flareSaturation = 0.75f;
    public Color flareColorA = new(0.4f, 0.4f, 0.8f, 0.75f);
    public Shader? bloomShader;
    private Material? _material;

    protected internal override void OnCreated() => bloomShader ??= Shader.Find(ImageEffectShaders.BloomGlareName);

    protected internal override void OnDisabled()
    {
        if (_material is not null) { DestroyImmediate(_material); _material = null; }
    }

    public override bool CheckResources()
    {
        CheckSupport(false);
        _material = CheckShaderAndCreateMaterial(bloomShader, _material);
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources() || _material is null) { RenderOps.Blit(source, destination); return; }
        var m = _material;
        int w = Math.Max(1, source.width / 4), h = Math.Max(1, source.height / 4);
        var t = bloomThresholdColor * bloomThreshold;
        m.SetVector("_Threshold", new Vector4(t.r, t.g, t.b, 0));
        var bloom = RenderTexture.GetTemporary(w, h);
        RenderOps.Blit(source, bloom, m, 0);
        for (int i = 0; i < Math.Max(0, bloomBlurIterations); i++)
        {
            float spread = sepBlurSpread * (1 + i * 0.5f);
            var tmp = RenderTexture.GetTemporary(w, h);
            m.SetVector("_Offsets", new Vector4(0, spread, 0, 0));
            RenderOps.Blit(bloom, tmp, m, 1);
            m.SetVector("_Offsets", new Vector4(spread, 0, 0, 0));
            RenderOps.Blit(tmp, bloom, m, 1);
            RenderTexture.ReleaseTemporary(tmp);
        }
        RenderTexture? flare = null;
        if (lensflareIntensity > 0)
        {
            flare = RenderTexture.GetTemporary(w, h);
            var tmp = RenderTexture.GetTemporary(w, h);
            m.SetVector("_Threshold", new Vector4(lensflareThreshold, lensflareThreshold, lensflareThreshold, 0));
            RenderOps.Blit(source, tmp, m, 0);
            var dir = new Vector2(MathF.Cos(flareRotation), MathF.Sin(flareRotation)) * flareStretchWidth;
            m.SetVector("_Offsets", new Vector4(dir.X, dir.Y, 0, 0));
            RenderOps.Blit(tmp, flare, m, 2);
            RenderOps.Blit(flare, tmp, m, 2);
            RenderOps.Blit(tmp, flare, m, 2);
            RenderTexture.ReleaseTemporary(tmp);
        }
        var tint = flareColorA;
        float grey = tint.r * 0.22f + tint.g * 0.707f + tint.b * 0.071f;
        float s = Math.Clamp(flareSaturation, 0, 1);
        m.SetVector("_TintColor", new Vector4(grey + (tint.r - grey) * s, grey + (tint.g - grey) * s, grey + (tint.b - grey) * s, tint.a));
        m.SetVector("_Intensity", new Vector4(bloomIntensity, flare is null ? 0 : lensflareIntensity, 0, 0));
        m.SetTexture("_Bloom", bloom);
        m.SetTexture("_Flare", flare ?? (Texture)Texture2D.black);
        RenderOps.Blit(source, destination, m, 3);
        RenderTexture.ReleaseTemporary(bloom);
        RenderTexture.ReleaseTemporary(flare);
    }
}
