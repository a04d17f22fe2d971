using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// LuaJIT keeps compiled machine code within about 1 GB of its own library, so that jumps between them fit in
/// 32 bits. In a .NET process the runtime reserves large address ranges before the library is loaded (the GC's
/// heap range, the range for jitted code), and in some processes the library lands where every address in
/// reach is taken. Every trace then fails to get memory, and LuaJIT tries again at the next hot spot: some
/// sixty mmap/munmap calls per attempt, which made a C#→Lua call 2.5 µs instead of 30 ns in measured runs
/// (about one process in ten). A new VM therefore compiles one small loop at once; when no trace results, its
/// JIT is switched off — the interpreter is slower than compiled code, but far faster than that storm — and a
/// warning says so.
/// </summary>
internal static class JitPlacement
{
    private const string Probe = """
        local jit = jit
        if not jit or not jit.status() then return true end
        local util = require("jit.util")
        local s = 0
        for i = 1, 1000 do s = s + i end
        for n = 1, 32 do
            if util.traceinfo(n) then return true end
        end
        jit.off()
        jit.flush()
        return false
        """;

    /// <summary>True when the VM's JIT compiles (or was off already); false when it was switched off here.</summary>
    internal static bool EnsureCompiles(IntPtr L)
    {
        int top = lua_gettop(L);
        ClassRegistry.LoadChunk(L, Probe, "=jit probe");
        ClassRegistry.CallProtected(L, 0, 1);
        bool compiles = lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        if (!compiles)
            EngineApi.Log.Warning("LuaJIT could not place machine code near its library (the address space in reach is " +
                                  "taken); this VM runs its scripts in the interpreter");
        return compiles;
    }
}
