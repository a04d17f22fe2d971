using EngineApi;

/// <summary>
/// The root of a scene's lighting setup: gathers the day/night controllers below it once, when it starts, and
/// refreshes them all in a fixed order on demand — object sets, lightmap switchers, post-processing controllers,
/// lightmapped-material controllers, then the fog. Controllers added later are left out.
/// </summary>
public class DayNightConfig : Behaviour
{
    public string[]? names;
    public GameObjectCtrl[] allGOCs = Array.Empty<GameObjectCtrl>();
    public LightmapSwitcher[] allLSs = Array.Empty<LightmapSwitcher>();
    public CtrlClassBase[] allPPCs = Array.Empty<CtrlClassBase>();
    public SetLightMapWithDynamicLightColor[] allLMs = Array.Empty<SetLightMapWithDynamicLightColor>();
    public FogCtrl? fogCtrl;
    public Animator? animator;

    /// <summary>The post-processing controller class gathered into <see cref="allPPCs"/>: the framework's
    /// "PostProcessCtrl" when this assembly has it. Gathered by type so this component needs nothing of it but
    /// <see cref="CtrlClassBase.DoRefresh"/>.</summary>
    public static Type? postProcessCtrlType = typeof(DayNightConfig).Assembly.GetType("PostProcessCtrl");

    protected override void OnFirstFrame() => Gather();

    private void Gather()
    {
        allGOCs = GetComponentsInChildren<GameObjectCtrl>(true);
        allLSs = GetComponentsInChildren<LightmapSwitcher>(true);
        allPPCs = postProcessCtrlType is { } t ? GetComponentsInChildren(t, true).OfType<CtrlClassBase>().ToArray() : Array.Empty<CtrlClassBase>();
        allLMs = GetComponentsInChildren<SetLightMapWithDynamicLightColor>(true);
        fogCtrl = null;
        foreach (var f in GetComponentsInChildren<FogCtrl>(false))
            if (f.isActiveAndEnabled) { fogCtrl = f; break; }
    }

    public void DoRefreshDayNight()
    {
        var gocs = allGOCs;
        for (int i = 0; i < gocs.Length; i++) Refresh(gocs[i]);
        var lss = allLSs;
        for (int i = 0; i < lss.Length; i++) Refresh(lss[i]);
        var ppcs = allPPCs;
        for (int i = 0; i < ppcs.Length; i++) Refresh(ppcs[i]);
        var lms = allLMs;
        for (int i = 0; i < lms.Length; i++) Refresh(lms[i]);
        if (fogCtrl is { isDestroyed: false } f) f.DoRefresh();
    }

    private static void Refresh(CtrlClassBase c)
    {
        if (c is Object { isDestroyed: true }) return;
        c.DoRefresh();
    }

    protected override void OnDestroyed()
    {
        allGOCs = Array.Empty<GameObjectCtrl>();
        allLSs = Array.Empty<LightmapSwitcher>();
        allPPCs = Array.Empty<CtrlClassBase>();
        allLMs = Array.Empty<SetLightMapWithDynamicLightColor>();
        fogCtrl = null;
        animator = null;
    }
}
