// CONTRACT STUB — the runtime implementation replaces these with the real handles.
namespace Orrery.Lua;

/// <summary>A Lua table kept alive through a registry reference.</summary>
public class LuaTable { }

/// <summary>A Lua function kept alive through a registry reference.</summary>
public class LuaFunction { }
