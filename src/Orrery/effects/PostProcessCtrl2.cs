using EngineApi;

/// <summary>
/// A second effects controller with colour-correction and bloom fields (and a time-of-day name); it watches the
/// camera on its own object when it starts, and its refresh applies none of its fields.
/// </summary>
public class PostProcessCtrl2 : Behaviour, CtrlClassBase
{
    public Camera? watchCam;
    public float updateInterval = 1f;
    public string time = "day";

    public bool ccColorCorrectionEnable;
    public float ccSaturation = 1f;
    public AnimationCurve ccRedChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve ccGreenChannel = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve ccBlueChannel = AnimationCurve.Linear(0, 0, 1, 1);

    public bool bgBloomAndGlareEnable;
    public float bgIntensity = 1f;
    public float bgThreshold = 1f;
    public Color bgRGBThreshold = Color.white;
    public int bgBlurIterations = 2;
    public float bgSampleDistance = 1f;
    public float bgLensFlareIntensity;
    public float bgLensFlareThreshold = 1f;
    public float bgLensFlareStretchWidth = 1f;
    public float bgLensFlareRotation = 1f;
    public float bgSaturation = 1f;
    public Color bgTintColor = new(49f, 49f, 165f, 191f);

    protected override void OnFirstFrame()
    {
        if (gameObject.TryGetComponent(out Camera? cam)) watchCam = cam;
    }

    public void DoRefresh() { }
}
