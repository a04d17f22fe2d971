namespace Orrery.Lua.Ext;

/// <summary>One entry of the opener list of <c>open_luaext</c>.</summary>
/// <param name="Listed">The opener's name without <c>luaopen_</c> (e.g. <c>socket_core</c>).</param>
/// <param name="LuaName">The name the module is registered under in <c>package.loaded</c> (e.g. <c>socket.core</c>).</param>
/// <param name="Source">Where its opener comes from.</param>
/// <param name="SystemName">For <see cref="LuaExtModuleSource.SystemModule"/>: the installed module's own name,
/// which gives its file along <c>package.cpath</c> and its <c>luaopen_</c> symbol; for <see cref="LuaExtModuleSource.LuaJit"/>:
/// the exported symbol.</param>
/// <param name="Note">Why the entry is mapped the way it is.</param>
public sealed record LuaExtModule(string Listed, string LuaName, LuaExtModuleSource Source, string? SystemName, string Note)
{
    /// <summary>The C symbol of the opener that is called.</summary>
    public string Symbol => Source switch
    {
        LuaExtModuleSource.LuaJit => SystemName ?? "luaopen_" + Listed,
        LuaExtModuleSource.SystemModule => "luaopen_" + (SystemName ?? LuaName).Replace('.', '_'),
        _ => "luaopen_" + Listed,
    };
}
