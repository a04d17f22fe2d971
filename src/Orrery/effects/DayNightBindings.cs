using EngineApi;
using Orrery.Lua;

/// <summary>The day/night controllers exported to scripts. The per-renderer placement (<see cref="LightmapParams"/>)
/// stays the scene's: scripts switch sets, not slots.</summary>
[LuaBinder(111)]
[LuaExport(typeof(CtrlClassBase))]
[LuaExport(typeof(DayNightConfig), Exclude = ["allGOCs", "allLSs", "allPPCs", "allLMs", "fogCtrl", "animator", "postProcessCtrlType"])]
[LuaExport(typeof(LightmapSwitcher), Exclude = ["preUseNightLightmaps"])]
[LuaExport(typeof(SetLightMapWithDynamicLightColor), Exclude = ["LightmapShaderTag"])]
[LuaExport(typeof(GameObjectCtrl))]
[LuaExport(typeof(FogCtrl))]
// the sun's shadow map settings (size, strength, bias) for a game's quality options
[LuaExport(typeof(DirectionalShadows), Exclude = ["map"])]
public static partial class DayNightBindings { }
