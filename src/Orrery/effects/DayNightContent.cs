using System.Runtime.CompilerServices;
using EngineApi.Content;

/// <summary>Makes the day/night components known to content, so scenes declare them.</summary>
internal static class DayNightContent
{
    // scenes are read before anything touches these classes, so the registration runs when the assembly loads
#pragma warning disable CA2255 // a library's own content types: no caller could register them in time
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var t in new[] { typeof(DayNightConfig), typeof(LightmapSwitcher), typeof(LightmapParams), typeof(GameObjectCtrl), typeof(FogCtrl),
                     typeof(SetLightMapWithDynamicLightColor), typeof(DayNightCycleUpdate), typeof(BakedLightSet), typeof(PostProcessCtrl) })
            ContentSchema.RegisterComponentType(t);
    }
}
