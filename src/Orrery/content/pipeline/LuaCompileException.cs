namespace Orrery;

/// <summary>A Lua chunk that LuaJIT refuses to compile. <see cref="Exception.Message"/> is LuaJIT's own
/// message, which begins with the chunk's file name and line ("scripts/ui/menu.lua:12: ...").</summary>
public sealed class LuaCompileException : Exception
{
    public LuaCompileException(string chunkName, string message) : base(message) => ChunkName = chunkName;

    /// <summary>The chunk name the source was compiled under (for example "@scripts/ui/menu.lua").</summary>
    public string ChunkName { get; }
}
