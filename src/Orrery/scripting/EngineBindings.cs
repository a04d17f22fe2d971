using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>The engine's classes exported to scripts; bound first.</summary>
[LuaBinder(0)]
[LuaExport(typeof(EngineApi.Object))]
[LuaExport(typeof(GameObject))]
[LuaExport(typeof(Component))]
[LuaExport(typeof(Behaviour))]
[LuaExport(typeof(Transform))]
[LuaExport(typeof(RectTransform))]
[LuaExport(typeof(Time))]
[LuaExport(typeof(Input))]
[LuaExport(typeof(KeyCode))]
[LuaExport(typeof(Screen))]
[LuaExport(typeof(Application))]
[LuaExport(typeof(LayerMask))]
[LuaExport(typeof(SceneManager))]
[LuaExport(typeof(Scene))]
public static partial class EngineBindings { }
