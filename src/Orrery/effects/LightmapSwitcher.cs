using EngineApi;
using Orrery;

/// <summary>Switches the scene's lightmap set between a day and a night set, and each listed renderer's lightmap
/// index and scale-offset with it. A refresh that would apply the set applied last does nothing.</summary>
public class LightmapSwitcher : Behaviour, CtrlClassBase
{
    public enum LightmapEnum { Unknown = 0, Day = 1, Night = 2 }

    public LightmapParams?[]? allParams;
    public Texture2D?[]? dayLightmaps;
    public Texture2D?[]? nightLightmaps;
    public bool useNightLightmaps;
    public LightmapEnum preUseNightLightmaps = LightmapEnum.Unknown;
    private LightmapEntry[]? _dayLightMapDatas;
    private LightmapEntry[]? _nightLightMapDatas;

    public LightmapEntry[]? DayLightMapDatas => _dayLightMapDatas;
    public LightmapEntry[]? NightLightMapDatas => _nightLightMapDatas;

    protected override void OnFirstFrame() => initData();

    /// <summary>(Re)builds both record arrays; the remembered set stays, so a rebuilt set is applied only after the other one.</summary>
    public void initData()
    {
        Build(dayLightmaps, ref _dayLightMapDatas, "dayLightmaps has null texture for gameobject: ");
        Build(nightLightmaps, ref _nightLightMapDatas, "nightLightmaps has null texture for gameobject: ");
    }

    private void Build(Texture2D?[]? textures, ref LightmapEntry[]? records, string message)
    {
        if (textures is null || textures.Length == 0) return;
        var made = new LightmapEntry[textures.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = textures[i];
            if (t is null || t.isDestroyed)
            {
                LogUtil.Error(message + gameObject.name);
                records = null;
                return;
            }
            made[i] = new LightmapEntry(t);
        }
        records = made;
    }

    public void DoRefresh()
    {
        if (useNightLightmaps) Apply(LightmapEnum.Night, _nightLightMapDatas, 1);
        else Apply(LightmapEnum.Day, _dayLightMapDatas, 0);
    }

    private void Apply(LightmapEnum set, LightmapEntry[]? records, int slot)
    {
        if (preUseNightLightmaps == set || records is null || records.Length == 0) return;
        SceneLighting.lightmaps = records;
        preUseNightLightmaps = set;
        var list = allParams;
        if (list is null) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { isDestroyed: false } p) p.ApplyData(slot);
    }
}
