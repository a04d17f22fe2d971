namespace Orrery.Lua;

/// <summary>A script error that the caller must see: a chunk that does not compile, a bad state.</summary>
public sealed class LuaException(string message) : Exception(message);
