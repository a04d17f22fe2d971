using Orrery.Lua;

/// <summary>The rich-text components and UI widgets exported to scripts (bound after the effects).</summary>
[LuaBinder(120)]
[LuaExport(typeof(UI.Sources.TextWithIcon))]
[LuaExport(typeof(Text_Extend))]
[LuaExport(typeof(QxRichText))]
[LuaExport(typeof(TextExtendTool))]
[LuaExport(typeof(LinkObject))]
[LuaExport(typeof(TextSegmentFlag))]
[LuaExport(typeof(UnderlineEdgeConfig), Exclude = ["temp"])]
[LuaExport(typeof(PanelText_Extend))]
[LuaExport(typeof(Game.ToggleButton))]
[LuaExport(typeof(Game.ToggleBtnGroup))]
[LuaExport(typeof(Game.UI3D))]
[LuaExport(typeof(Orrery.Grayscale))]
[LuaExport(typeof(UIGradient))]
[LuaExport(typeof(Game.CommonUtils))]
public static partial class UiBindings { }
