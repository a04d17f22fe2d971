using System.Runtime.CompilerServices;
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

/// <summary>A Lua table kept alive through a registry reference.</summary>
public class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, IntPtr L, int idx) : base(state, L, idx) { }

    private protected override string Kind => "table";

    /// <summary>t[key], honouring metatables (a failing <c>__index</c> is reported and gives null).</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            lua_pushstring(L, key);
            LuaState.SafeGetTable(L, top);
            object? v = LuaMarshal.ToAny(L, -1);
            lua_settop(L, top - 1);
            return v;
        }
        set
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            try
            {
                lua_pushstring(L, key);
                LuaMarshal.PushAny(L, value);
                LuaState.SafeSetTable(L, top);
            }
            finally { lua_settop(L, top - 1); }
        }
    }

    /// <summary>t[index], honouring metatables.</summary>
    public object? this[long index]
    {
        get
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            lua_pushinteger(L, index);
            LuaState.SafeGetTable(L, top);
            object? v = LuaMarshal.ToAny(L, -1);
            lua_settop(L, top - 1);
            return v;
        }
        set
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            try
            {
                lua_pushinteger(L, index);
                LuaMarshal.PushAny(L, value);
                LuaState.SafeSetTable(L, top);
            }
            finally { lua_settop(L, top - 1); }
        }
    }

    /// <summary>t[key] converted to T (a function as <see cref="LuaFunction"/>, a table as <see cref="LuaTable"/>, …).</summary>
    public T? Get<T>(string key)
    {
        IntPtr L = PushSelf();
        int top = lua_gettop(L);
        try
        {
            lua_pushstring(L, key);
            LuaState.SafeGetTable(L, top);
            return LuaMarshal.ToValue<T>(L, -1);
        }
        finally { lua_settop(L, top - 1); }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null when the value there is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr L = PushSelf();
        int top = lua_gettop(L);
        lua_pushstring(L, key);
        LuaState.SafeGetTable(L, top);
        var f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(State, L, -1) : null;
        lua_settop(L, top - 1);
        return f;
    }

    /// <summary>The length operator's raw result (the array part, 1..n).</summary>
    public int Length
    {
        get
        {
            IntPtr L = PushSelf();
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>All keys and values (raw iteration), converted.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        IntPtr L = PushSelf();
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            object? k = LuaMarshal.ToAny(L, -2);
            object? v = LuaMarshal.ToAny(L, -1);
            if (k is not null) list.Add(new(k, v));
            lua_settop(L, -2);
        }
        lua_settop(L, t - 1);
        return list;
    }
}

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
