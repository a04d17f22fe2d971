using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The stack height of a VM thread, taken when made and restored when disposed, whatever the code between pushed
/// or left behind (an early return, an exception): <c>using var stack = new LuaStackGuard(L);</c> in place of a
/// hand-written <c>lua_gettop</c> / <c>lua_settop</c> pair. <see cref="Top"/> is the height taken, the index
/// just below what the code pushes. Not for paths run per object: <c>using</c> makes a protected region, and .NET
/// inlines no native call inside one (about 3 ns a call).
/// </summary>
public readonly ref struct LuaStackGuard
{
    public LuaStackGuard(IntPtr L)
    {
        this.L = L;
        Top = lua_gettop(L);
    }

    /// <summary>The VM thread whose stack is guarded.</summary>
    public IntPtr L { get; }

    /// <summary>The height taken: the values the code pushes sit at <c>Top + 1</c> and above.</summary>
    public int Top { get; }

    /// <summary>Cuts the stack back to <see cref="Top"/>.</summary>
    public void Dispose() => lua_settop(L, Top);
}
