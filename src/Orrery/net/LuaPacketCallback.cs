using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery;

/// <summary>
/// A script's <c>onReceivePacket</c>: the packet table is built on the function's own VM right before the
/// call (main thread), and handed over on the stack, without a table handle per packet. An error in the
/// script is reported through the binding layer's error handler (with its file and line) and ends only
/// that call.
/// </summary>
internal sealed class LuaPacketCallback(LuaFunction function)
{
    public LuaState State => function.State;

    public void Call(PacketTable packet)
    {
        if (function.IsDisposed) return;
        using var stack = new LuaStackGuard(function.State.Handle);
        IntPtr L = stack.L;
        lua_pushcfunction(L, LuaState.ErrorFunction);
        function.Push(L);
        PacketLua.Push(L, packet);
        if (LuaState.ProtectedCall(L, 1, 0, stack.Top + 1) != 0)
        {
            lua_settop(L, stack.Top);
            LuaState.DeliverReportedErrors();
        }
    }

    /// <summary>For a caller that already holds the packet as a table.</summary>
    public void Invoke(LuaTable packet) => function.Invoke(packet);
}
