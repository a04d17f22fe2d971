using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>A Lua coroutine kept alive through a registry reference.</summary>
public class LuaThread : LuaHandle
{
    internal LuaThread(LuaState state, IntPtr L, int idx) : base(state, L, idx)
    {
        Thread = lua_tothread(L, idx);
    }

    private protected override string Kind => "thread";

    /// <summary>The coroutine's own lua_State.</summary>
    public IntPtr Thread { get; }

    /// <summary>Coroutine status: 0 running or finished, 1 (LUA_YIELD) suspended, above 1 an error.</summary>
    public int Status => IsDisposed ? -1 : lua_status(Thread);
}
