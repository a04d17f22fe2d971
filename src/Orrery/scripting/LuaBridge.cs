using System.Collections;
using EngineApi;
using Orrery.Lua;
using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// Owns the game's Lua VM. <see cref="init"/> creates the VM, opens the extension modules and binds the
/// exported classes on a thread-pool worker while the main thread keeps running frames; once binding is
/// complete the bridge becomes usable (<see cref="luaState"/> set) and checks the Lua stack every frame.
/// </summary>
public class LuaBridge : IDisposable
{
    /// <summary>The VM; null until binding has completed.</summary>
    public LuaState? luaState;
    public LuaStateExt? luaStateExt;
    /// <summary>Stack height last recorded by the stack check.</summary>
    public int errorReported;
    /// <summary>Set when post-binding setup has finished; the per-frame check does nothing before.</summary>
    public bool inited;

    private int _bindProgress;

    /// <summary>Binding progress 0..100, written by the binding worker; every read and write is a full barrier.</summary>
    public int bindProgress
    {
        get => Interlocked.CompareExchange(ref _bindProgress, 0, 0);
        private set => Interlocked.Exchange(ref _bindProgress, value);
    }

    /// <summary>The proxy component created by the most recent construction of a bridge.</summary>
    public static LuaProxyBehaviour? lgo;

    /// <summary>Replaces provider discovery (tests): the registration functions to bind, in order.</summary>
    internal Func<IReadOnlyList<LuaRegistration>>? registrationSource;

    /// <summary>
    /// Fixed-frame runs set it: the first frame waits for the binding worker, so binding completes at the
    /// second frame on a slow or a fast machine alike; otherwise the frame it completes at depends on the
    /// worker's speed.
    /// </summary>
    public static bool bindAtFixedFrame;

    private readonly ManualResetEventSlim _bound = new(false);
    private readonly LuaProxyBehaviour _proxy;
    private LuaState? _binding;
    private bool _inErrorHook;

    public LuaBridge()
    {
        var go = new GameObject("LuaBridge");
        _proxy = go.AddComponent<LuaProxyBehaviour>();
        lgo = _proxy;
        Object.KeepAcrossScenes(go);
    }

    /// <summary>The proxy component of this bridge.</summary>
    public LuaProxyBehaviour proxy => _proxy;

    // ---- initialisation ----

    /// <summary>Initialises asynchronously: <paramref name="tick"/> (optional) receives the progress,
    /// <paramref name="complete"/> is called on the main thread once the bridge is usable.</summary>
    public void init(Action<int>? tick, Action? complete, bool debug)
    {
        var state = CreateState();
        _binding = state;
        IntPtr L = state.Handle;
        // lent to the worker until Complete takes it back: a script call meanwhile is refused, not a race
        state.ReleaseThread();
        ThreadPool.QueueUserWorkItem(_ => BindOnWorker(state, L));
        _proxy.StartRoutine(WaitForBinding(tick, () => Complete(state, complete, debug)));
    }

    /// <summary>The same steps on the calling thread, without waiting across frames.</summary>
    public void initSync()
    {
        var state = CreateState();
        Bind(state.Handle);
        bindProgress = 100;
        luaState = state;
        PostBindingSetup(state);
        checkTop();
    }

    private LuaState CreateState()
    {
        var state = new LuaState();
        state.CallBudgetMilliseconds = ScriptBudget.current;    // 0 in release builds: no limit, still interruptible
        luaStateExt = new LuaStateExt(state);
        LuaExt.DebugLog ??= m => LogUtil.Debug(m);
        LuaExt.ErrorLog ??= m => LogUtil.Error(m);
        // The .NET stack of an exception a script met helps the game's developer and names build-machine paths:
        // logged in editor and development builds, never shown to the script.
        LuaErrors.StackTraceLog = EngineApi.Application.isDebugBuild ? m => LogUtil.Error(m) : null;
        LuaExt.open_luaext(state.Handle);
        LuaStack.Clear(state.Handle);
        return state;
    }

    /// <summary>Binds every exported class; runs on the worker thread. Only <see cref="bindProgress"/> is shared.</summary>
    private void Bind(IntPtr L)
    {
        bindProgress = 0;
        IReadOnlyList<LuaRegistration> registrations;
        if (registrationSource != null)
        {
            bindProgress = 1;
            registrations = registrationSource();
        }
        else
        {
            var providers = LuaBinding.FindProviders(AppDomain.CurrentDomain.GetAssemblies());
            bindProgress = 1;
            // FindProviders returns them in ascending order of their mark; each provider's list keeps its own order.
            registrations = LuaBinding.CollectRegistrations(providers);
        }
        bindProgress = 2;
        int n = registrations.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                registrations[i](L);
            }
            catch (Exception e)
            {
                LogUtil.Error("binding " + Describe(registrations[i]) + " failed: " + e);
                LuaStack.Clear(L);
                break;
            }
            bindProgress = (int)((double)((float)i / n) * 98.0) + 2;
        }
    }

    private static string Describe(LuaRegistration r) =>
        (r.Method.DeclaringType?.FullName is { } t ? t + "." : "") + r.Method.Name;

    private IEnumerator WaitForBinding(Action<int>? tick, Action completion)
    {
        // One read of the progress per pass, so that the pass that sees 100 reports it, waits a frame and
        // ends: tick receives 100 twice. Other passes wait only when the progress reached a new even value.
        if (bindAtFixedFrame)
        {
            tick?.Invoke(bindProgress);
            _bound.Wait();
            yield return null;
            tick?.Invoke(100);
            completion();
            yield break;
        }
        int last = 0;
        while (true)
        {
            int p = bindProgress;
            tick?.Invoke(p);
            if (p != last && p % 2 == 0)
            {
                last = p;
                yield return null;
            }
            if (p == 100) break;
        }
        tick?.Invoke(100);
        completion();
    }

    private void BindOnWorker(LuaState state, IntPtr L)
    {
        state.ClaimThreadToBind();
        try { Bind(L); }
        catch (Exception e)
        {
            // an exception escaping a thread-pool item ends the process; the game starts with what was bound
            try { LogUtil.Error("binding the script classes failed: " + e); } catch { }
        }
        finally
        {
            state.ReleaseThread();
            bindProgress = 100;                     // only now: the main thread claims the VM when it sees 100
            _bound.Set();
        }
    }

    private void Complete(LuaState state, Action? complete, bool debug)
    {
        state.ClaimThread();
        luaState = state;
        _binding = null;
        PostBindingSetup(state);
        if (debug)
        {
            _proxy.StartRoutine(waitForDebugConnection(() =>
            {
                complete?.Invoke();
                checkTop();
            }));
        }
        else
        {
            complete?.Invoke();
            checkTop();
        }
    }

    private void PostBindingSetup(LuaState state)
    {
        // Script routines run on the proxy component; it also gets the per-frame check. Its debugger stays off.
        _proxy.Initialize(state);
        LuaUtils.reg(state.Handle);
        ScriptConsole.Register(state);
        // FastGetter(comp, "fieldOfView") reads as comp.fieldOfView does where the accessor table has the name
        if (state.GetTable("Orrery.ComponentReflectionExt") is { } reflection)
        {
            reflection.Dispose();
            state.ServeReadsByName("Orrery.ComponentReflectionExt.FastGetter", ComponentReflectionExt.CanGet);
        }
        _proxy.frameCallback = tick;
        LogUtil.objectCacheDump = () => FormatObjectDump(state);
        LuaState.ErrorHook = errorDelegate;
        inited = true;
    }

    private IEnumerator waitForDebugConnection(Action complete)
    {
        _proxy.skipDebugger = false;
        LogUtil.Debug("Waiting for debug connection");
        while (!_proxy.skipDebugger)
            yield return new WaitSeconds(0.1f);
        complete();
    }

    // ---- per-frame check and error hook ----

    /// <summary>Every frame: logs once per change of the stack height, then releases the script references
    /// whose handles were finalised.</summary>
    public void tick()
    {
        if (!inited || luaState is null || luaState.IsDisposed) return;
        IntPtr L = luaState.Handle;
        int h = LuaStack.Height(L);
        if (h != errorReported)
        {
            errorReported = h;
            LogUtil.ErrorFormat("Some function not remove temp value({0}) from lua stack. You should fix it.", LuaStack.TypeName(L, h));
        }
        luaState.ReleaseQueued();
    }

    public void checkTop()
    {
        if (luaState is null) return;
        int h = LuaStack.Height(luaState.Handle);
        if (h != errorReported)
        {
            LogUtil.Error("Some function not remove temp value from lua stack. You should fix it.");
            errorReported = h;
        }
    }

    /// <summary>Hands a script error to the script global "RECORD_LOGS" (text, true). An error raised by
    /// RECORD_LOGS itself is not handed to it again.</summary>
    public void errorDelegate(string msg)
    {
        scriptErrors++;
        lastScriptError = msg;
        if (luaState is null || _inErrorHook) return;
        _inErrorHook = true;
        try { LuaExtensions.OneLevelCall(luaState, "RECORD_LOGS", msg, true); }
        finally { _inErrorHook = false; }
    }

    /// <summary>Script errors this bridge's VM has reported so far (the boot tells a failed call by it).</summary>
    public int scriptErrors;

    /// <summary>The text (with traceback) of the last script error reported, or null.</summary>
    public string? lastScriptError;

    // ---- running chunks ----

    public object? DoString(string fn) => State.DoString(fn);

    public object? DoString(string fn, string name) => State.DoString(fn, name);

    /// <summary>Runs a plain buffer of source or compiled code. A buffer that does not compile raises
    /// <see cref="LuaException"/>; a run-time error is reported and gives no value.</summary>
    public object? DoBuffer(byte[]? buf, string name)
    {
        _ = State;
        if (buf is null)
        {
            LogUtil.Error("doBuffer called with null buffer! " + name);
            return null;
        }
        var state = State;
        object? ret = state.DoBuffer(buf, name);
        if (state.lastRunFailed)
            LogUtil.Error("doBuffer failed! " + name);
        return ret;
    }

    // The chunk runners refuse as DoString does before binding has completed (the VM is lent to the binding
    // worker then: running a chunk meanwhile crashed the process), and the VM refuses other threads.
    public object? DoDeflatedBuffer(byte[]? buf, string name)
    {
        _ = State;
        if (buf is null) { LogUtil.Error("doDeflatedBuffer called with null buffer!" + name); return null; }
        if (!Ext.doDeflatedBuffer(buf, name, out var ret)) LogUtil.Error("doDeflatedBuffer failed! " + name);
        return ret;
    }

    public object? DoArc4Buffer(byte[]? buf, string name, byte[] key)
    {
        _ = State;
        if (buf is null) { LogUtil.Error("doArc4Buffer called with null buffer!" + name); return null; }
        if (!Ext.doArc4Buffer(buf, name, key, out var ret)) LogUtil.Error("doArc4Buffer failed! " + name);
        return ret;
    }

    public object? DoAesBuffer(byte[]? buf, string name, byte[] key, byte[] iv)
    {
        _ = State;
        if (buf is null) { LogUtil.Error("doAesBuffer called with null buffer!" + name); return null; }
        if (!Ext.doAesBuffer(buf, name, key, iv, out var ret)) LogUtil.Error("doAesBuffer failed! " + name);
        return ret;
    }

    // ---- calls and globals ----

    /// <summary>Calls the function at dotted path <paramref name="func"/> from the globals; no value when the
    /// bridge is not usable or the path holds no function.</summary>
    public object? Call(string func, params object?[]? args)
    {
        if (luaState is null) return null;
        return LuaExtensions.Call(luaState, func, args);
    }

    /// <summary>The value at a dotted path from the globals (read and assign).</summary>
    public object? this[string path]
    {
        get => State[path];
        set => State[path] = value;
    }

    /// <summary>The function at a dotted path, or null when the value there is not a function.</summary>
    public LuaFunction? GetFunction(string fn) => State.GetFunction(fn);

    /// <summary>The native VM pointer.</summary>
    public IntPtr handle => State.Handle;

    // ---- disposal ----

    public void Dispose()
    {
        Dispose(true);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool dispose) { }

    /// <summary>Destroys the proxy object at once.</summary>
    public void Clean()
    {
        if (_proxy) Object.DestroyImmediate(_proxy.gameObject);
    }

    private LuaState State => luaState ?? throw new InvalidOperationException("The Lua bridge is not usable yet (binding has not completed).");

    private LuaStateExt Ext => luaStateExt ?? throw new InvalidOperationException("The Lua bridge has no VM yet.");

    private static string FormatObjectDump(LuaState state)
    {
        var sb = new System.Text.StringBuilder("objects held by scripts:");
        foreach (var (type, count) in state.DumpObjects().OrderByDescending(p => p.Value))
            sb.Append('\n').Append(count).Append(' ').Append(type);
        return sb.ToString();
    }
}
