using System.Numerics;

namespace EngineApi;

/// <summary>
/// Colour correction by curves: each channel of the camera's picture goes through its own keyframed curve
/// (input 0..1 to output 0..1), then the result is mixed with its grey by <see cref="saturation"/>. The curves
/// are baked into a 256-texel ramp whenever one of them, or one of their keys, changed.
/// </summary>
public class ColorCurvesEffect : ScreenEffect
{
    public AnimationCurve redChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve greenChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve blueChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public float saturation = 1f;
    public Shader? colorCurvesShader;
    private Material? _material;
    private Texture2D? _ramp;
    private readonly Color32[] _rampPixels = new Color32[256];
    private AnimationCurve? _bakedR, _bakedG, _bakedB;
    private int _bakedHash;

    /// <summary>The 256×1 ramp the curves were last baked into (red, green and blue curves in its channels).</summary>
    public Texture2D? ramp => _ramp;

    protected internal override void OnCreated() => colorCurvesShader ??= Shader.Find(ImageEffectShaders.ColorCurvesName);

    protected internal override void OnDisabled()
    {
        if (_material is not null) { DestroyImmediate(_material); _material = null; }
    }

    public override bool CheckResources()
    {
        CheckSupport(false);
        _material = CheckShaderAndCreateMaterial(colorCurvesShader, _material);
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    /// <summary>Bakes the curves into the ramp when they changed since the last bake.</summary>
    public void UpdateRamp()
    {
        int hash = Hash(redChannel) * 31 + Hash(greenChannel) * 17 + Hash(blueChannel);
        if (_ramp is not null && !_ramp.isDestroyed && ReferenceEquals(_bakedR, redChannel) && ReferenceEquals(_bakedG, greenChannel)
            && ReferenceEquals(_bakedB, blueChannel) && hash == _bakedHash) return;
        _ramp ??= new Texture2D(256, 1) { name = "Colour curves ramp", wrapMode = TextureWrap.Clamp, filterMode = TextureFilter.Bilinear };
        for (int i = 0; i < 256; i++)
        {
            float x = i / 255f;
            _rampPixels[i] = new Color32(Byte(redChannel, x), Byte(greenChannel, x), Byte(blueChannel, x), 255);
        }
        _ramp.SetPixels32(_rampPixels);
        _ramp.Apply();
        _bakedR = redChannel; _bakedG = greenChannel; _bakedB = blueChannel; _bakedHash = hash;
    }

    private static byte Byte(AnimationCurve? c, float x) => (byte)Math.Clamp((int)MathF.Round((c?.Evaluate(x) ?? x) * 255f), 0, 255);

    private static int Hash(AnimationCurve? c)
    {
        if (c is null) return 0;
        var h = new HashCode();
        for (int i = 0; i < c.length; i++) { var k = c[i]; h.Add(k.time); h.Add(k.value); h.Add(k.inTangent); h.Add(k.outTangent); }
        return h.ToHashCode();
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources() || _material is null) { RenderOps.Blit(source, destination); return; }
        UpdateRamp();
        _material.SetTexture("_RgbTex", _ramp);
        _material.SetFloat("_Saturation", saturation);
        RenderOps.Blit(source, destination, _material, 0);
    }
}
