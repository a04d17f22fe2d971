namespace Orrery;

/// <summary>One module of a script archive: the dotted name scripts require it by, the chunk name its
/// errors and tracebacks show, and its LuaJIT bytecode.</summary>
public sealed record ScriptArchiveModule(string Name, string ChunkName, byte[] Bytecode);
