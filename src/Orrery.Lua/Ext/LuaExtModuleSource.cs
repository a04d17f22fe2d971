namespace Orrery.Lua.Ext;

/// <summary>Where the opener of one listed module comes from.</summary>
public enum LuaExtModuleSource
{
    /// <summary>No module with this API exists on the system: skipped with a Debug line.</summary>
    Absent,
    /// <summary>Exported by LuaJIT itself (<c>luaopen_ffi</c>, <c>luaopen_bit</c>, <c>luaopen_jit</c>).</summary>
    LuaJit,
    /// <summary>A Lua 5.1 C module installed on the system, found along <c>package.cpath</c>.</summary>
    SystemModule,
    /// <summary>Implemented in this library.</summary>
    Builtin,
}
