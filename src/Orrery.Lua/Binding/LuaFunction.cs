using System.Runtime.CompilerServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>A Lua function kept alive through a registry reference. Calls run protected with the error handler:
/// a script error is reported (logged with a traceback and handed to the error hook) and the call gives no value.</summary>
public class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaState state, IntPtr L, int idx) : base(state, L, idx) { }

    private protected override string Kind => "function";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Ready()
    {
        IntPtr L = State.HandleIfReady;
        return L != IntPtr.Zero && Reference != 0 ? L : NotReady();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private IntPtr NotReady()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function handle was disposed or its VM closed");
        return State.Handle;                        // throws: another thread, or the VM is lent out
    }

    // The calls with one number: the handler just below the function, addressed from the top (callbacks made for
    // every object of a frame pay for each native call)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr PushHandlerAndFunction()
    {
        IntPtr L = Ready();
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.ErrorFunctionRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    // Pushes the error handler and the function; returns L. The handler sits at top + 1.
    private IntPtr Begin(out int top)
    {
        IntPtr L = Ready();
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.ErrorFunctionRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    private static bool Finish(IntPtr L, int nargs, int top)
    {
        bool ok = LuaState.PCall(L, nargs, 0, top + 1);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls with the arguments; returns null (no results), the value, or object?[] for several results.</summary>
    public object? Call(params object?[]? args)
    {
        IntPtr L = Begin(out int top);
        int n = args?.Length ?? 0;
        try
        {
            if (n > 0 && lua_checkstack(L, n + 2) == 0) throw new LuaException("too many arguments (" + n + ") for a Lua call");
            for (int i = 0; i < n; i++) LuaMarshal.PushAny(L, args![i]);
        }
        catch { lua_settop(L, top); throw; }
        if (!LuaState.PCall(L, n, LUA_MULTRET, top + 1)) { lua_settop(L, top); return null; }
        lua_remove(L, top + 1);
        return LuaState.TopObjects(L, top);
    }

    /// <summary>Calls with the arguments; every result in order (empty on error).</summary>
    public object?[] CallArray(params object?[]? args)
    {
        object? r = Call(args);
        return r switch { null => [], object?[] a => a, _ => [r] };
    }

    // ---- typed calls without results: no managed allocation for numbers and booleans ----

    /// <summary>Calls with no argument; false when the script failed (already reported).</summary>
    public bool Invoke()
    {
        IntPtr L = Begin(out int top);
        return Finish(L, 0, top);
    }

    public bool Invoke(int a) => CallWithInteger(a);

    public bool Invoke(long a) => CallWithInteger(a);

    public bool Invoke(float a) => CallWithNumber(a);

    public bool Invoke(double a) => CallWithNumber(a);

    // One number on the VM's callback thread (see LuaState.CallbackThread), else on the main thread. No try block:
    // the JIT inlines native calls only outside protected regions, and lua_pcall does not throw. On the callback
    // thread the stack's headroom is proven by OnOwnerStack already, so LuaJIT's own lua_pcall is called.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CallWithInteger(long a)
    {
        if (PushOnCallbackThread(out LuaState s, out IntPtr T))
        {
            lua_pushinteger(T, a);
            return s.EndOnCallbackThread(lua_pcall_unguarded(T, 1, 0, 1));
        }
        IntPtr L = PushHandlerAndFunction();
        lua_pushinteger(L, a);
        return LuaState.CallOne(L, CallCounted(L));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CallWithNumber(double a)
    {
        if (PushOnCallbackThread(out LuaState s, out IntPtr T))
        {
            lua_pushnumber(T, a);
            return s.EndOnCallbackThread(lua_pcall_unguarded(T, 1, 0, 1));
        }
        IntPtr L = PushHandlerAndFunction();
        lua_pushnumber(L, a);
        return LuaState.CallOne(L, CallCounted(L));
    }

    // Pushes the function onto the callback thread and marks it busy, when this thread owns the VM, the callback
    // thread is free and the handle is live; false otherwise (nothing pushed).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool PushOnCallbackThread(out LuaState s, out IntPtr T)
    {
        s = State;
        T = s.CallbackThread;
        int fn = Reference;
        if (!s.OnOwnerStack || s.CallbackThreadBusy || fn == 0) return false;
        s.CallbackThreadBusy = true;
        s.EnterCall();
        lua_rawgeti(T, LUA_REGISTRYINDEX, fn);
        return true;
    }

    // the one-number call off the callback thread (a call made inside another, or before the owner's stack is known)
    private int CallCounted(IntPtr L)
    {
        LuaState s = State;
        s.EnterCall();
        int status = lua_pcall(L, 1, 0, -3);
        s.CallDepth--;
        return status;
    }

    public bool Invoke(bool a)
    {
        IntPtr L = Begin(out int top);
        lua_pushboolean(L, a ? 1 : 0);
        return Finish(L, 1, top);
    }

    public bool Invoke<T1>(T1 a)
    {
        IntPtr L = Begin(out int top);
        try { LuaMarshal.PushValue(L, a); }
        catch { lua_settop(L, top); throw; }
        return Finish(L, 1, top);
    }

    public bool Invoke<T1, T2>(T1 a, T2 b)
    {
        IntPtr L = Begin(out int top);
        try { LuaMarshal.PushValue(L, a); LuaMarshal.PushValue(L, b); }
        catch { lua_settop(L, top); throw; }
        return Finish(L, 2, top);
    }

    public bool Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        IntPtr L = Begin(out int top);
        try { LuaMarshal.PushValue(L, a); LuaMarshal.PushValue(L, b); LuaMarshal.PushValue(L, c); }
        catch { lua_settop(L, top); throw; }
        return Finish(L, 3, top);
    }

    /// <summary>Calls and converts the first result to TResult (default on error or no result).</summary>
    public TResult? Call<TResult>()
    {
        IntPtr L = Begin(out int top);
        return FinishResult<TResult>(L, 0, top);
    }

    public TResult? Call<T1, TResult>(T1 a)
    {
        IntPtr L = Begin(out int top);
        try { LuaMarshal.PushValue(L, a); }
        catch { lua_settop(L, top); throw; }
        return FinishResult<TResult>(L, 1, top);
    }

    public TResult? Call<T1, T2, TResult>(T1 a, T2 b)
    {
        IntPtr L = Begin(out int top);
        try { LuaMarshal.PushValue(L, a); LuaMarshal.PushValue(L, b); }
        catch { lua_settop(L, top); throw; }
        return FinishResult<TResult>(L, 2, top);
    }

    private static TResult? FinishResult<TResult>(IntPtr L, int nargs, int top)
    {
        if (!LuaState.PCall(L, nargs, 1, top + 1)) { lua_settop(L, top); return default; }
        try { return LuaMarshal.ToValue<TResult>(L, -1); }
        finally { lua_settop(L, top); }
    }

    // ---- delegates over this function (each call as the matching Invoke) ----

    public Action ToAction() => () => Invoke();
    /// <summary>The integer callback: no managed allocation per call.</summary>
    public Action<int> ToIntCallback() => _intCallback ??= v => CallWithInteger(v);
    private Action<int>? _intCallback;
    public Action<T> ToAction<T>() => a => Invoke(a);
    public Action<T1, T2> ToAction<T1, T2>() => (a, b) => Invoke(a, b);
    public Action<T1, T2, T3> ToAction<T1, T2, T3>() => (a, b, c) => Invoke(a, b, c);
    public Func<TResult?> ToFunc<TResult>() => () => Call<TResult>();
    public Func<T1, TResult?> ToFunc<T1, TResult>() => a => Call<T1, TResult>(a);
    public Func<T1, T2, TResult?> ToFunc<T1, T2, TResult>() => (a, b) => Call<T1, T2, TResult>(a, b);
}
