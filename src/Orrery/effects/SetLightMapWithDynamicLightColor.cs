/*
 * Works in two stages: the first frame collects the matching materials once, and each DoRefresh
 * call then writes the current public fields into that fixed list. Setting a field changes nothing
 * on screen until DoRefresh runs. A refresh before the first frame finds an empty list and only
 * switches the watched object on or off. Nothing gathers again, so materials or a watched object
 * assigned later are not picked up.
 */
using EngineApi;
using Orrery;

/// <summary>Pushes light colour, intensity, bright-mask, tilt-fog and light-colour-multiply parameters into every
/// lightmapped material (shader name containing "LightmapUberShader") below a watched scene object. The values
/// go to the shared materials, so every renderer using one of them changes with it.</summary>
public class SetLightMapWithDynamicLightColor : Behaviour, CtrlClassBase
{
    public const string LightmapShaderTag = "LightmapUberShader";

    public GameObject? watchGameObject;
    public bool gameObjectEnabled = true;
    public Color multColor = new(1, 1, 1, 1);
    public float colorIntensity = 1f;
    public bool maskEnabled = true;
    public bool maskIntensityCtrl;
    public float maskIntensity = 1f;
    public bool tiltFogEnabled;
    public float fogStart;
    public float fogEnd = 500f;
    public Color fogStartColor = new(1, 1, 1, 1);
    public Color fogEndColor = new(1, 1, 1, 1);
    public bool multLightColorEnabled;
    public float updateInterval = 1f;

    private Renderer[] _renderers = Array.Empty<Renderer>();
    private Material[] _materials = Array.Empty<Material>();

    private static readonly int s_lightColor = ShaderProperty.ToId("_LightColor"), s_lightIntensity = ShaderProperty.ToId("_LightIntensity"),
        s_mt = ShaderProperty.ToId("_mt"), s_maskIntensity = ShaderProperty.ToId("_MaskIntensity"), s_tfe = ShaderProperty.ToId("_tfe"),
        s_fogStart = ShaderProperty.ToId("_tt_fogStart"), s_fogEnd = ShaderProperty.ToId("_tt_fogEnd"),
        s_fogStartColor = ShaderProperty.ToId("_tt_fogStartColor"), s_fogEndColor = ShaderProperty.ToId("_tt_fogEndColor"),
        s_mlc = ShaderProperty.ToId("_mlc");

    protected override void OnFirstFrame() => Gather();

    private void Gather()
    {
        // Inactive children are included, since a refresh with gameObjectEnabled off deactivates
        // the watched object itself.
        _renderers = watchGameObject is { isDestroyed: false } w ? w.GetComponentsInChildren<Renderer>(true) : Array.Empty<Renderer>();
        var found = new List<Material>();
        foreach (var r in _renderers)
        {
            // Clears the renderer's own block, on every renderer whatever its shader, so that no
            // per-renderer values stand in for those written to the materials.
            r.SetParameterBlock(null);
            foreach (var m in r.sharedMaterials)
            {
                if (m is null || m.isDestroyed) { LogUtil.Error("gameobject has null materials " + r.gameObject.name); continue; }
                // The match is case-sensitive. A material shared by three renderers is added three
                // times; the repeated writes carry equal values.
                if (m.shader?.name is { } n && n.Contains(LightmapShaderTag, StringComparison.Ordinal)) found.Add(m);
            }
        }
        _materials = found.ToArray();
    }

    public void DoRefresh()
    {
        var list = _materials;
        for (int i = 0; i < list.Length; i++)
        {
            var m = list[i];
            // The list dates from the first frame, so a material may have been destroyed since.
            if (m.isDestroyed) continue;
            m.SetColor(s_lightColor, multColor);
            m.SetFloat(s_lightIntensity, colorIntensity);
            if (maskEnabled)
            {
                m.SetFloat(s_mt, 1);
                m.EnableKeyword("QX_BRIGHT_MASK_TEX");
                // With the control off, the material keeps the mask intensity it already has.
                if (maskIntensityCtrl) m.SetFloat(s_maskIntensity, maskIntensity);
            }
            else { m.SetFloat(s_mt, 0); m.DisableKeyword("QX_BRIGHT_MASK_TEX"); }
            // Each switch sets a float and a keyword together, and both must agree. Turning fog
            // off leaves the last range and colours in the material.
            if (tiltFogEnabled)
            {
                m.SetFloat(s_tfe, 1);
                m.EnableKeyword("QX_TILT_FOG");
                m.SetFloat(s_fogStart, fogStart);
                m.SetFloat(s_fogEnd, fogEnd);
                m.SetColor(s_fogStartColor, fogStartColor);
                m.SetColor(s_fogEndColor, fogEndColor);
            }
            else { m.SetFloat(s_tfe, 0); m.DisableKeyword("QX_TILT_FOG"); }
            if (multLightColorEnabled) { m.SetFloat(s_mlc, 1); m.EnableKeyword("MULT_LIGHTCOLOR"); }
            else { m.SetFloat(s_mlc, 0); m.DisableKeyword("MULT_LIGHTCOLOR"); }
        }
        if (watchGameObject is { isDestroyed: false } w) w.SetActive(gameObjectEnabled);
    }

    /// <summary>
    /// Only the references are dropped; the shared materials keep the last values pushed.
    /// </summary>
    protected override void OnDestroyed()
    {
        _renderers = Array.Empty<Renderer>();
        _materials = Array.Empty<Material>();
    }
}
