using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Keeps the layer's own Lua functions compilable by LuaJIT (compilable.lua says why): chunks registered with
/// <see cref="Keep"/> are turned on again by <see cref="Refresh"/>, which the per-frame release runs.
/// </summary>
internal static unsafe class CompilableFunctions
{
    private static readonly Lazy<string> s_source = new(() =>
    {
        using var s = typeof(CompilableFunctions).Assembly.GetManifestResourceStream("Orrery.Lua.compilable.lua")
            ?? throw new LuaException("the compilable-functions library is missing from the assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    });

    /// <summary>Loads the library; returns the registry reference of its module table.</summary>
    internal static int Open(IntPtr L)
    {
        ClassRegistry.LoadChunk(L, s_source.Value, "=orrery compilable");
        ClassRegistry.CallProtected(L, 0, 1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the module's field <paramref name="name"/> (keep, native, refresh).</summary>
    internal static void Push(IntPtr L, int module, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, module);
        lua_pushstring(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Registers the function at the top of the stack (a chunk; left in place) to be kept compilable.</summary>
    internal static void Keep(IntPtr L, int module)
    {
        Push(L, module, "keep");
        lua_pushvalue(L, -2);
        ClassRegistry.CallProtected(L, 1, 0);
    }

    internal static void Refresh(IntPtr L, int module)
    {
        int top = lua_gettop(L);
        Push(L, module, "refresh");
        if (lua_pcall(L, 0, 0, 0) != 0) { }         // only jit.on calls: nothing a script can make fail
        lua_settop(L, top);
    }
}
