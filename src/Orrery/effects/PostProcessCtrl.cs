/*
 * Holds one set of settings for three camera effects and pushes them over when DoRefresh is
 * called; until then an edited field changes nothing on the camera. DoRefresh looks the effects up
 * afresh on each call and handles each one in the same two steps: set its on/off state, then write
 * its parameters if it is on. An effect that is switched off thus keeps the parameters it had.
 */
using EngineApi;

/// <summary>
/// A day/night controller for a camera's effects: <see cref="DoRefresh"/> copies its fields into the selective
/// bloom, the colour-correction curves and the bloom-and-lens-flare on <see cref="watchCam"/>'s object. A missing
/// effect is skipped; parameters are written only while their effect is on.
/// </summary>
public class PostProcessCtrl : Behaviour, CtrlClassBase
{
    public Camera? watchCam;
    public float updateInterval = 1f;

    public bool boBloomOptEnable;
    public float boThreshold;
    public float boIntensity;
    public float boBlurSize = 0.25f;

    public bool ccColorCorrectionEnable;
    public float ccSaturation = 1f;
    /// <summary>
    /// The default line from (0, 0) to (1, 1) maps a channel to itself, so it leaves the colours as
    /// they are.
    /// </summary>
    public AnimationCurve ccRedChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve ccGreenChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve ccBlueChannel = AnimationCurve.Linear(0, 0, 1, 1);

    public bool bgBloomAndGlareEnable;
    public float bgIntensity = 1f;
    public float bgThreshold = 1f;
    public Color bgRGBThreshold = Color.white;
    public float bgSampleDistance = 1f;
    public float bgLensFlareIntensity;
    public float bgLensFlareThreshold = 1f;
    public float bgLensFlareStretchWidth = 1f;
    public float bgLensFlareRotation = 1f;
    public float bgSaturation = 1f;
    // the scene's values are the components as authored (0..255), not divided
    public Color bgTintColor = new(49f, 49f, 165f, 191f);

    public void DoRefresh()
    {
        if (watchCam is null || watchCam.isDestroyed) return;
        var go = watchCam.gameObject;
        if (go.GetComponent<QxBloomSelectiveStencil>() is { } bloom)
        {
            // SetEnabled keeps a force-disabled bloom off whatever the flag says, so the state is
            // asked for again below instead of testing boBloomOptEnable.
            bloom.SetEnabled(boBloomOptEnable);
            if (bloom.IsEnabled())
            {
                bloom.threshold = boThreshold;
                bloom.intensity = boIntensity;
                bloom.blurSize = boBlurSize;
            }
        }
        if (go.GetComponent<ColorCurvesEffect>() is { } cc)
        {
            cc.enabled = ccColorCorrectionEnable;
            if (cc.enabled)
            {
                cc.saturation = ccSaturation;
                cc.redChannel = ccRedChannel;
                cc.greenChannel = ccGreenChannel;
                cc.blueChannel = ccBlueChannel;
            }
        }
        if (go.GetComponent<BloomGlareEffect>() is { } bg)
        {
            bg.enabled = bgBloomAndGlareEnable;
            if (bg.enabled)
            {
                bg.bloomIntensity = bgIntensity;
                bg.bloomThreshold = bgThreshold;
                bg.bloomThresholdColor = bgRGBThreshold;
                bg.sepBlurSpread = bgSampleDistance;
                bg.flareStretchWidth = bgLensFlareStretchWidth;
                bg.lensflareIntensity = bgLensFlareIntensity;
                bg.lensflareThreshold = bgLensFlareThreshold;
                bg.flareRotation = bgLensFlareRotation;
                // Saturation and tint here go to the lens flare; the colour correction has its own
                // value in ccSaturation.
                bg.flareSaturation = bgSaturation;
                bg.flareColorA = bgTintColor;
            }
        }
    }
}
