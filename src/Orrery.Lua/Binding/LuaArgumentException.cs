namespace Orrery.Lua;

/// <summary>A bad argument from Lua: the message names the index and the expected type.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
