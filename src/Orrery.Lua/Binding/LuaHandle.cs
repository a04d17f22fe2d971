using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// A Lua value kept alive through a registry reference of its VM. Dispose releases the reference at once
/// (on the VM's thread); a handle that is only finalized queues its reference, and the VM's thread releases
/// it in <see cref="LuaState.ReleaseQueued"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    // The handle's lifetime in one field: its registry reference while live, 0 once released. Whoever swaps it to 0
    // first (Dispose on any thread, or the finalizer) releases it, so two threads disposing at once release it once:
    // a reference released twice would sit twice in the registry's free list and be handed to two new handles.
    private int _ref;

    private protected LuaHandle(LuaState state, IntPtr L, int idx)
    {
        State = state;
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
        state.TrackHandle(_ref);
    }

    public LuaState State { get; }

    /// <summary>The registry reference (0 once released).</summary>
    public int Reference => _ref;

    public bool IsDisposed => _ref == 0 || State.IsDisposed;

    /// <summary>Pushes the value onto the stack of <paramref name="L"/>, which must be a thread of the same VM.</summary>
    public void Push(IntPtr L)
    {
        int r = _ref;                               // read once: another thread may release it meanwhile
        if (r == 0 || State.IsDisposed) throw new ObjectDisposedException(GetType().Name, "the Lua " + Kind + " handle was disposed or its VM closed");
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Pushes onto the VM's main thread without checks (hot paths of the handle itself).</summary>
    private protected IntPtr PushSelf()
    {
        int r = _ref;
        if (r == 0 || State.IsDisposed) throw new ObjectDisposedException(GetType().Name, "the Lua " + Kind + " handle was disposed or its VM closed");
        IntPtr L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return L;
    }

    private protected abstract string Kind { get; }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0) State.Release(r);
        GC.SuppressFinalize(this);
    }

    ~LuaHandle()
    {
        // any thread: only queue; the VM's thread releases it
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0) State.QueueRelease(r);
    }

    public override string ToString() => "Lua " + Kind + " (ref " + _ref + ")";
}
