namespace Orrery.Lua.Ext;

/// <summary>A Lua function passed as an argument of <c>luaj.callStaticMethod</c>: its bridge function id, with
/// one hold taken for the receiver, who calls it with <see cref="LuaExt.CCLuaJavaBridge_callLuaFunctionById(int, string?)"/>
/// and drops the hold with <see cref="LuaExt.CCLuaJavaBridge_releaseLuaFunctionById"/>.</summary>
public readonly record struct LuaFunctionId(int Id);
