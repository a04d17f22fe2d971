using System.Numerics;
using EngineApi;

/// <summary>
/// Scrolls the water's normal-map offsets every frame and hands one shared set of water parameters to every
/// <see cref="QxWaterEffect"/> on and below <see cref="watchGameObject"/>. The block is one for every
/// controller: a renderer takes a copy of the values when it is given the block, so controllers of different
/// water setups can fill it one after the other.
/// </summary>
public class WaterCtrl : Behaviour, CtrlClassBase
{
    public GameObject? watchGameObject;
    public Vector4 _texScale = new(0.05f, 0.05f, 0f, 0f);
    public Vector4 _texSpeed = new(0.01f, 0.01f, -0.01f, -0.01f);
    public Vector4 _normalScale = new(0.01f, 0.01f, 0.01f, 0.01f);
    public Vector4 _waterAdjustParams = new(0.5f, 0.6f, 0.1f, 0.1f);
    public Color _waterColor = new(0f, 0f, 0f, 1f);
    public float _texIntensity = 0.5f;
    public float _reflectionIntensity = 0.6f;
    public float _texDisturbIntensity = 0.1f;
    public float _reflectionDisturbIntensity = 0.1f;
    public Vector4 _texOffset;
    [NonSerialized] public QxWaterEffect[]? allWaterSurfaces;

    private static ParameterBlock? s_pbBlock;

    private static readonly int s_texScale = ShaderProperty.ToId("_texScale");
    private static readonly int s_texOffset = ShaderProperty.ToId("_texOffset");
    private static readonly int s_normalScale = ShaderProperty.ToId("_normalScale");
    private static readonly int s_waterAdjustParams = ShaderProperty.ToId("_waterAdjustParams");
    private static readonly int s_waterColor = ShaderProperty.ToId("_waterColor");

    /// <summary>The block shared by every water controller, made on first use.</summary>
    public static ParameterBlock PbBlock => s_pbBlock ??= new ParameterBlock();

    /// <summary>Nothing to push: the water updates itself every frame.</summary>
    public void DoRefresh() { }

    protected override void OnFirstFrame()
    {
        _ = PbBlock;
        if (watchGameObject is { isDestroyed: false } root) allWaterSurfaces = root.GetComponentsInChildren<QxWaterEffect>(true);
    }

    protected override void OnFrame()
    {
        if (watchGameObject is null || watchGameObject.isDestroyed) return;
        float dt = Time.deltaTime;
        _texOffset += _texSpeed * dt;
        _normalScale.X = MathF.Max(_normalScale.X, 0.0001f);
        _normalScale.Y = MathF.Max(_normalScale.Y, 0.0001f);
        float p1 = 1f / _normalScale.X, p2 = 1f / _normalScale.Y;
        _texOffset = new Vector4(Repeat(_texOffset.X, p1), Repeat(_texOffset.Y, p1), Repeat(_texOffset.Z, p2), Repeat(_texOffset.W, p2));
        _waterAdjustParams = new Vector4(_texIntensity, _reflectionIntensity, _texDisturbIntensity, _reflectionDisturbIntensity);

        var block = PbBlock;
        block.SetVector(s_texScale, _texScale);
        block.SetVector(s_texOffset, _texOffset);
        block.SetVector(s_normalScale, _normalScale);
        block.SetVector(s_waterAdjustParams, _waterAdjustParams);
        block.SetColor(s_waterColor, _waterColor);

        // gathered at start; a watched object set later has none (yet)
        var surfaces = allWaterSurfaces;
        if (surfaces is null) return;
        for (int i = 0; i < surfaces.Length; i++)
            if (surfaces[i] is { isDestroyed: false } s) s.UpdateWater(block);
    }

    protected override void OnDestroyed()
    {
        watchGameObject = null;
        allWaterSurfaces = null;
    }

    // value − floor(value ÷ period) × period can round up to the period itself; that is one whole repeat, so 0
    private static float Repeat(float value, float period)
    {
        float r = value - MathF.Floor(value / period) * period;
        return r >= period || r < 0f ? 0f : r;
    }
}
