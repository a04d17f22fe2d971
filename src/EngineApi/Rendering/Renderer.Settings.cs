using System.Numerics;

namespace EngineApi;

/// <summary>The renderer settings that content and scripts read and write by name. The forward renderer acts on
/// <see cref="shadowCastingMode"/> (through <see cref="castShadows"/>); the rest are stored values.</summary>
public abstract partial class Renderer
{
    private bool _twoSidedShadows, _shadowsOnly;

    /// <summary>True once static batching has merged this renderer's mesh.</summary>
    public bool isPartOfStaticBatch { get; internal set; }
    public bool motionVectors { get; set; } = true;
    public Matrix4x4 worldToLocalMatrix => transform.worldToLocalMatrix;
    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    /// <summary><see cref="castShadows"/> with its two-sided and shadows-only variants.</summary>
    public ShadowCasting shadowCastingMode
    {
        get => !castShadows ? ShadowCasting.Off : _shadowsOnly ? ShadowCasting.ShadowsOnly : _twoSidedShadows ? ShadowCasting.TwoSided : ShadowCasting.On;
        set
        {
            if (value is < ShadowCasting.Off or > ShadowCasting.ShadowsOnly)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Renderer " + name + ": no shadow casting mode " + (int)value);
            castShadows = value != ShadowCasting.Off;
            _twoSidedShadows = value == ShadowCasting.TwoSided;
            _shadowsOnly = value == ShadowCasting.ShadowsOnly;
        }
    }

    public LightProbeBlend lightProbeUsage { get; set; } = LightProbeBlend.BlendProbes;
    public ReflectionProbeBlend reflectionProbeUsage { get; set; } = ReflectionProbeBlend.BlendProbes;
    public int realtimeLightmapIndex { get; set; } = -1;
    public Vector4 realtimeLightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    public int sortingLayerID { get; set; }
    public int sortingOrder { get; set; }
    public string sortingLayerName { get => _sortingLayerName; set => _sortingLayerName = value ?? "Default"; }
    private string _sortingLayerName = "Default";
    public GameObject? lightProbeProxyVolumeOverride { get; set; }
    /// <summary>Where light and reflection probes are sampled for this renderer (its own position when null).</summary>
    public Transform? probeAnchor { get; set; }
}
