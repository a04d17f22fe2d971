using Orrery.Lua;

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
        int handler = LuaStack.PushErrorHandler(L);
        function.Push(L);
        PacketLua.Push(L, packet);
        if (LuaState.ProtectedCall(L, 1, 0, handler) != 0)
        {
            stack.Dispose();
            LuaState.DeliverReportedErrors();
        }
    }

    /// <summary>For a caller that already holds the packet as a table.</summary>
    public void Invoke(LuaTable packet) => function.Invoke(packet);
}
