using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// One LuaJIT VM with the standard libraries, its value conversion, its object translator and its class
/// registrations. All calls into the VM happen on one thread at a time (the main thread, or the binding
/// worker while the main thread keeps away). Handles finalized on other threads only queue their
/// registry reference; <see cref="ReleaseQueued"/> releases them on the VM's thread.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    // Registry slot 1 holds this state's index in s_states as a light userdata, so that any thread
    // (coroutine) of the VM finds its state with two non-allocating calls. Set before any luaL_ref.
    internal const int StateSlot = 1;

    private static LuaState?[] s_states = new LuaState?[4];
    private static readonly object s_statesGate = new();

    /// <summary>The process-wide error output: receives the text (message and traceback) of every script error
    /// reported by <see cref="ErrorFunction"/>. The most recently installed hook is the one in force.</summary>
    public static Action<string>? ErrorHook { get; set; }

    /// <summary>Where reported script errors are logged (the error channel of the engine log).</summary>
    public static Action<string> ErrorLog { get; set; } = m => EngineApi.Log.Error(m);

    private readonly int _index;

    internal static LuaState?[] States => s_states;
    internal int Index => _index;
    private IntPtr _lua;
    private readonly ConcurrentQueue<int> _releaseQueue = new();

    internal readonly ObjectCache Objects;
    internal readonly ClassRegistry Classes;
    internal int ErrorFunctionRef;
    /// <summary>The module that keeps the layer's own Lua functions compilable (CompilableFunctions).</summary>
    internal int CompilableRef;
    internal int StoppedRoutinesRef;

    /// <summary>Creates a VM with the standard libraries, the value-type library and the routine library.</summary>
    public LuaState()
    {
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("LuaJIT could not create a VM (out of memory)");
        lua_rawgeti(L, LUA_REGISTRYINDEX, StateSlot);
        bool taken = lua_type(L, -1) != LUA_TNIL;
        lua_settop(L, 0);
        if (taken) { lua_close(L); throw new LuaException("registry slot " + StateSlot + " of a new VM is not free"); }

        lock (s_statesGate)
        {
            int i = Array.IndexOf(s_states, null);
            if (i < 0)
            {
                i = s_states.Length;
                if (i >= ushort.MaxValue) { lua_close(L); throw new LuaException("too many Lua VMs open at once"); }
                var grown = new LuaState?[i * 2];
                Array.Copy(s_states, grown, i);
                s_states = grown;
            }
            _index = i;
            s_states[i] = this;
        }
        _lua = L;
        lua_pushlightuserdata(L, (void*)(_index + 1));
        lua_rawseti(L, LUA_REGISTRYINDEX, StateSlot);
        for (int slot = StateSlot + 1; slot <= LuaValueLibrary.LastSlot; slot++)
        {
            lua_pushboolean(L, 0);                  // reserved before any luaL_ref: the value classes go here
            lua_rawseti(L, LUA_REGISTRYINDEX, slot);
        }

        Objects = new ObjectCache(this);
        Classes = new ClassRegistry(this);
        luaL_openlibs(L);
        ScriptGuards.Open(L);
        lua_pushcclosure(L, ErrorFunction, 0);
        ErrorFunctionRef = luaL_ref(L, LUA_REGISTRYINDEX);
        CallbackThread = lua_newthread(L);
        CallbackThreadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(CallbackThread, LUA_REGISTRYINDEX, ErrorFunctionRef);   // its index 1, for good
        Objects.Initialize(L);
        CompilableRef = CompilableFunctions.Open(L);
        LuaValueLibrary.Open(L, CompilableRef);
        LuaRoutines.Open(this, L);
        JitPlacement.EnsureCompiles(L);
        Classes.Views.Open(L);              // after the probe: it picks its steps by whether the JIT is on
        lua_settop(L, 0);
        EngineApi.Assets.collectingRoots += Objects.CollectEngineObjects;
        TakeOwnerStack();
    }

    /// <summary>The native VM pointer (the main thread). Only the thread that owns the VM gets it: any other is
    /// refused with a <see cref="LuaException"/> (LuaJIT has no locking; two threads in one VM corrupt it).</summary>
    public IntPtr Handle
    {
        get
        {
            if (Environment.CurrentManagedThreadId != _owner) throw WrongThread();
            return _lua;
        }
    }

    // The VM's lifetime in one field: the id of the thread allowed into it (the creating thread, or one that
    // claimed it), Lent while no thread is, Closed once closed. Only the owner closes it, with one swap from its own
    // id to Closed; nothing moves it out of Closed, so a closed VM is never claimed again and closes once.
    private const int Lent = -1, Closed = -2;
    private volatile int _owner = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that may call into the VM (never once it is closed).</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _owner;

    internal Func<Type, string, bool>? ReadByNameCanGet;

    /// <summary>Serves the bound read-by-name function at <paramref name="path"/> (a static function of a class,
    /// called as <c>f(obj, name)</c>) from Lua for the names <paramref name="canGet"/> says it reads on a class:
    /// those are read through the class's FFI accessors, as <c>obj.name</c> is, when the object is exactly of that
    /// class; everything else still calls the bound function. Nothing changes with the JIT off.</summary>
    public void ServeReadsByName(string path, Func<Type, string, bool> canGet)
    {
        ArgumentNullException.ThrowIfNull(canGet);
        IntPtr L = Handle;
        int dot = path.LastIndexOf('.');
        if (dot <= 0) throw new ArgumentException("a class's function, as Class.Name: " + path, nameof(path));
        using var table = GetTable(path[..dot]) ?? throw new LuaException("no class table " + path[..dot]);
        string field = path[(dot + 1)..];
        int top = lua_gettop(L);
        try
        {
            table.Push(L);
            int t = lua_gettop(L);
            lua_pushstring(L, field);
            lua_rawget(L, t);
            if (lua_type(L, -1) != LUA_TFUNCTION) throw new LuaException(path + " is not a function");
            int bound = lua_gettop(L);
            Classes.PushMembers(L);
            lua_pushstring(L, "byname");
            lua_rawget(L, -2);
            lua_pushvalue(L, bound);
            CallStubs.Push(L, ReadsByName.LearnFunction);
            ClassRegistry.CallProtected(L, 2, 1);
            lua_pushstring(L, field);
            lua_insert(L, -2);
            lua_rawset(L, t);
            ReadByNameCanGet = canGet;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The VM pointer when this thread may call into the VM now, else zero (closed, another thread, or lent
    /// out): the checks of <see cref="Handle"/> without the exception, for callbacks made once per object.</summary>
    internal IntPtr HandleIfReady
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Environment.CurrentManagedThreadId == _owner ? _lua : IntPtr.Zero;
    }

    /// <summary>Gives the VM up: no thread may call into it until one calls <see cref="ClaimThread"/> (the bridge
    /// lends it to the worker that binds the classes, then takes it back on the main thread).</summary>
    public void ReleaseThread()
    {
        Volatile.Write(ref _ownerStackSize, 0);
        MoveOwner(Lent);
        Budget?.Rethread(lent: true);
    }

    /// <summary>Makes the calling thread the VM's owner.</summary>
    public void ClaimThread()
    {
        _binds = false;
        MoveOwner(Environment.CurrentManagedThreadId);
        TakeOwnerStack();
        Budget?.Rethread(lent: false);
    }

    // ---- the call budget (CallBudget.cs) ----

    // Calls from C# into the VM in progress, and the outermost ones begun: all the VM's thread does per call for
    // the watchdog (two increments and a decrement; the integer callbacks are made for every object of a frame).
    internal int CallDepth;
    internal int CallSerial;
    internal CallBudget? Budget;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterCall()
    {
        if (CallDepth++ == 0) CallSerial++;
    }

    /// <summary>How long, in milliseconds, a call from C# into this VM may run (the hub's and the scheduler's
    /// callbacks, routines, chunks, calls by name) before it is ended with a Lua error naming the script's
    /// file:line, "script ran longer than 2000 ms, stopped at main.lua:12", reported as any script error; 0 sets
    /// no limit but still lets <see cref="Interrupt"/> stop a call. Compiled loops are stopped too in the one VM
    /// of the process that holds LuaJIT's profiler (<see cref="StopsCompiledLoops"/>); elsewhere only
    /// interpreted code is. Set on the owner thread.</summary>
    public int CallBudgetMilliseconds
    {
        get => Budget?.Milliseconds ?? 0;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            IntPtr L = Handle;
            Budget ??= CallBudget.Attach(this, L) ?? throw new LuaException("the script watch cannot install its signal handler");
            Budget.SetMilliseconds(value);
        }
    }

    /// <summary>Whether a compiled loop of this VM can be stopped (see <see cref="CallBudgetMilliseconds"/>).</summary>
    public bool StopsCompiledLoops => Budget?.StopsCompiledCode ?? false;

    /// <summary>Calls stopped so far, by the budget or by <see cref="Interrupt"/>.</summary>
    public int StoppedCalls => Budget?.Stopped ?? 0;

    /// <summary>The error message of the call stopped last, or null.</summary>
    public string? LastStoppedCall => Budget?.LastStopped;

    /// <summary>Stops the call into the VM running now with the error "script interrupted (reason), stopped at
    /// file:line"; callable from any thread (a Ctrl+C handler). With <paramref name="runningForMilliseconds"/>, only
    /// a call that has run that long (to a tenth of the budget, or 100 ms), so that short calls finish. False when
    /// no such call runs or the VM is not watched (see <see cref="CallBudgetMilliseconds"/>).</summary>
    public bool Interrupt(string reason, int runningForMilliseconds = 0) => Budget?.Interrupt(reason, runningForMilliseconds) ?? false;

    /// <summary>For <see cref="ProtectedCall"/>'s <c>nresults</c>: keep every result the function returns.</summary>
    public const int MultipleResults = LUA_MULTRET;

    /// <summary><c>lua_pcall</c> counted as a call into the VM, so that the budget watches it: for entry points
    /// outside this layer that make their own protected calls (a VM not made by <see cref="LuaState"/> is called
    /// as it is).</summary>
    public static int ProtectedCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        LuaState? last = s_last;
        LuaState? s = last is not null && (last._lua == L || last.CallbackThread == L) ? last : TryFromHandle(L);
        if (s is null) return lua_pcall(L, nargs, nresults, errfunc);
        s.EnterCall();
        int status = lua_pcall(L, nargs, nresults, errfunc);
        s.CallDepth--;
        return status;
    }

    /// <summary>Makes the calling thread (the worker that binds the classes) the VM's owner; other threads are refused
    /// as "not ready" until one calls <see cref="ClaimThread"/>.</summary>
    public void ClaimThreadToBind()
    {
        _binds = true;
        MoveOwner(Environment.CurrentManagedThreadId);
        TakeOwnerStack();
    }

    private volatile bool _binds;

    private void MoveOwner(int to)
    {
        int now;
        do
        {
            now = _owner;
            if (now == Closed) throw new ObjectDisposedException(nameof(LuaState), "the Lua VM is closed");
        }
        while (Interlocked.CompareExchange(ref _owner, to, now) != now);
    }

    // ---- the callback thread ----

    // Calls with one number (the integer callbacks of the update hub and the scheduler, made for every object of
    // a frame) run on a Lua thread of their own whose stack holds nothing but the error handler, at index 1: such a
    // call pushes the function and the number, and on success leaves nothing to pop (LuaJIT's pcall costs several
    // nanoseconds more when anything is pushed or popped around it). It is busy while such a call runs; a call made
    // meanwhile (a callback that calls C# that calls a callback) takes the main thread, with its handler pushed.
    // Scripts see it only as coroutine.running() inside those calls; the routine library refuses to wait there.
    internal IntPtr CallbackThread;
    internal int CallbackThreadRef;
    internal bool CallbackThreadBusy;

    // The owner thread's stack above the headroom kept for errors (native/orrery_lua.c), [low, low + size). A callback
    // proves it runs on the owner, with room for another level, by the address of one of its locals, without reading
    // thread-local storage, and can then call LuaJIT's own lua_pcall (the guarded one cost 1.2 ns a callback). Empty
    // while the VM is lent out, closed, or where the platform does not say: then every call takes the checked path.
    private nuint _ownerStackLow, _ownerStackSize;

    internal bool OnOwnerStack
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { byte probe; return (nuint)(&probe) - _ownerStackLow < _ownerStackSize; }
    }

    private void TakeOwnerStack()
    {
        Volatile.Write(ref _ownerStackSize, 0);
        if (orrery_stack_room(out nuint low, out nuint size) != 0) return;
        _ownerStackLow = low;
        Volatile.Write(ref _ownerStackSize, size);
    }

    /// <summary>The end of a call on the callback thread: frees it; false when the call failed (reported).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EndOnCallbackThread(int status)
    {
        CallbackThreadBusy = false;
        CallDepth--;
        return status == 0 || CallbackThreadFailed(status);
    }

    /// <summary>The end of a failed call on the callback thread: reports the error unless the handler did, and
    /// leaves the thread's stack holding the handler alone again.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CallbackThreadFailed(int status)
    {
        IntPtr T = CallbackThread;
        if (!(status == LUA_ERRRUN && s_handledLast)) Report(ErrorMessage(T, -1));
        s_handledLast = false;
        lua_settop(T, 1);
        DeliverReportedErrors();
        return false;
    }

    private Exception WrongThread()
    {
        int owner = _owner;
        if (owner == Closed) return new ObjectDisposedException(nameof(LuaState), "the Lua VM is closed");
        if (owner == Lent || _binds)
            return new LuaException("the Lua VM is not ready: its classes are still being bound; call it once the bridge has finished initialising");
        return new LuaException("the Lua VM belongs to thread " + owner + " (the main thread) and was called from thread "
            + Environment.CurrentManagedThreadId + "; hand the work to the main thread through the dispatcher");
    }

    // ---- handles ----

    // Registry references held by live handles, so that a script can release the one C# holds for its value.
    private readonly HashSet<int> _handleRefs = [];

    internal void TrackHandle(int reference) { if (reference > 0) _handleRefs.Add(reference); }

    internal void ForgetHandle(int reference) => _handleRefs.Remove(reference);

    /// <summary>Whether the value at <paramref name="idx"/> has a member named by the string at <paramref name="key"/>:
    /// what a script can probe before reading an optional member, which the strict lookup would otherwise report as
    /// an error. Runs no getter and never raises.</summary>
    public bool HasMember(IntPtr L, int idx, int key) => lua_type(L, key) == LUA_TSTRING && Classes.HasMember(L, idx, key);

    /// <summary>Drops every reference C# holds to the value at <paramref name="idx"/> (what the script utility
    /// library's dispose functions do): the registry slots keep their numbers, so the handles release them later as
    /// usual, but they no longer keep the value alive; a released function raises when called. Returns how many.</summary>
    public int ReleaseHandlesOf(IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return 0;
        int top = lua_gettop(L);
        if (idx < 0) idx = top + 1 + idx;
        int n = 0;
        bool isFunction = lua_type(L, idx) == LUA_TFUNCTION;
        foreach (int r in _handleRefs)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            bool same = lua_rawequal(L, -1, idx) != 0;
            lua_settop(L, top);
            if (!same) continue;
            if (isFunction) PushReleasedFunction(L); else lua_pushboolean(L, 0);
            lua_rawseti(L, LUA_REGISTRYINDEX, r);
            n++;
        }
        return n;
    }

    private int _releasedFunctionRef;

    private void PushReleasedFunction(IntPtr L)
    {
        if (_releasedFunctionRef == 0)
        {
            ClassRegistry.LoadChunk(L, "return function() error('this Lua function was released by the script (DisposeLuaFunction / DisposeLuaDelegate)', 2) end", "=released");
            ClassRegistry.CallProtected(L, 0, 1);
            _releasedFunctionRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _releasedFunctionRef);
    }

    // Event handlers made from Lua functions, by function address, event owner and event name.
    internal readonly Dictionary<(IntPtr Function, object? Owner, string Event), (Delegate Handler, LuaFunction Function)> Handlers = [];

    // ---- memory the .NET collector does not see ----

    // Lua memory kept alive by handles that only a .NET finalizer releases is invisible to the .NET collector: a
    // script handing C# a closure each frame grew the Lua heap past 1.5 GB before .NET ran. The Lua heap's size
    // is reported as memory pressure (in steps, from the per-frame release), so the collector runs as it grows.
    private long _reportedPressure;
    private const long PressureStep = 4L << 20;

    private void ReportPressure()
    {
        long now = (long)lua_gc(_lua, LUA_GCCOUNT, 0) * 1024;
        if (now >= _collectAt && _handleRefs.Count > 0) now = CollectFinalizedHandles();
        long delta = now - _reportedPressure;
        if (delta >= PressureStep) { GC.AddMemoryPressure(delta); _reportedPressure = now; }
        else if (-delta >= PressureStep) { GC.RemoveMemoryPressure(-delta); _reportedPressure = now; }
    }

    // Pressure lets the collector run, but the finalizers that queue the releases run on their own thread, which
    // falls behind when the machine is busy (seen: a 341 MB Lua heap where a quiet machine stayed under 256 MB).
    // Past a ceiling of growth the frame therefore collects, waits for the finalizers and releases what they
    // queued, once; the next ceiling is counted from what is left, so a heap that is really in use is not
    // collected again every frame.
    private long _collectAt = CollectStep;
    private const long CollectStep = 128L << 20;

    private long CollectFinalizedHandles()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        while (_releaseQueue.TryDequeue(out int r)) { _handleRefs.Remove(r); luaL_unref(_lua, LUA_REGISTRYINDEX, r); }
        Collect();
        long now = (long)lua_gc(_lua, LUA_GCCOUNT, 0) * 1024;
        _collectAt = now + CollectStep;
        return now;
    }

    public bool IsDisposed => _owner == Closed;

    /// <summary>The bytes the Lua heap holds now (LuaJIT's own count), for diagnostics.</summary>
    public long HeapBytes
    {
        get
        {
            IntPtr L = Handle;
            return (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>The state that owns <paramref name="L"/> (the main thread or any coroutine of it).</summary>
    public static LuaState FromHandle(IntPtr L)
    {
        LuaState? last = s_last;
        if (last is not null && (last._lua == L || last.CallbackThread == L)) return last;
        return Lookup(L);
    }

    // the state found last by its main thread (most calls come from the main thread of one VM)
    private static LuaState? s_last;

    private static LuaState Lookup(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, StateSlot);
        nint i = (nint)lua_touserdata(L, -1);
        lua_settop(L, -2);
        LuaState?[] states = s_states;
        if (i <= 0 || i > states.Length || states[i - 1] is not { } s)
            throw new LuaException("this Lua VM was not created by LuaState");
        if (s._lua == L || s.CallbackThread == L) s_last = s;
        return s;
    }

    internal static LuaState? TryFromHandle(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, StateSlot);
        nint i = (nint)lua_touserdata(L, -1);
        lua_settop(L, -2);
        LuaState?[] states = s_states;
        return i <= 0 || i > states.Length ? null : states[i - 1];
    }

    // ---- running chunks ----

    /// <summary>Runs source text under a chunk name. Returns null (no results), the value, or object?[] for
    /// several results. A compile error throws <see cref="LuaException"/> with the compiler's message; a run-time
    /// error is reported by the error handler and gives null.</summary>
    public object? DoString(string text, string name = "chunk")
    {
        ArgumentNullException.ThrowIfNull(text);
        return DoBuffer(Encoding.UTF8.GetBytes(text), name);
    }

    /// <summary>Runs a plain buffer (source text or LuaJIT bytecode) under a chunk name; results as <see cref="DoString"/>.</summary>
    public object? DoBuffer(byte[] buffer, string name = "chunk")
    {
        ArgumentNullException.ThrowIfNull(buffer);
        IntPtr L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ErrorFunctionRef);
        int status;
        byte[] chunkName = NameBytes(name.Length > 0 && name[0] is '@' or '=' ? name : "@" + name);
        fixed (byte* b = buffer)
        fixed (byte* n = chunkName)
            status = luaL_loadbuffer(L, b == null ? n : b, (nuint)buffer.Length, n);
        if (status != 0)
        {
            string msg = lua_tostring(L, -1) ?? "unknown compile error";
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        _lastRunFailed = false;
        if (!PCall(L, 0, LUA_MULTRET, top + 1))
        {
            _lastRunFailed = true;
            lua_settop(L, top);
            return null;
        }
        lua_remove(L, top + 1);
        return TopObjects(L, top);
    }

    /// <summary>Runs a buffer like <see cref="DoBuffer"/> but reports success: false when it failed to compile
    /// (the compiler's message is logged) or failed at run time (reported by the error handler).</summary>
    public bool TryDoBuffer(byte[] buffer, string name, out object? result)
    {
        try { result = DoBuffer(buffer, name); }
        catch (LuaException e) { ErrorLog(e.Message); result = null; return false; }
        return !_lastRunFailed;
    }

    private bool _lastRunFailed;

    /// <summary>Whether the last <see cref="DoBuffer"/> or <see cref="DoString"/> failed at run time.</summary>
    public bool lastRunFailed => _lastRunFailed;

    private static byte[] NameBytes(string name)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        byte[] b = new byte[n + 1];
        Encoding.UTF8.GetBytes(name, 0, name.Length, b, 0);
        return b;
    }

    /// <summary>Converts the values above stack height <paramref name="from"/> into a result (null, the value,
    /// or an array in order) and sets the top back to <paramref name="from"/>.</summary>
    public static object? TopObjects(IntPtr L, int from)
    {
        int t = lua_gettop(L);
        if (t <= from) { lua_settop(L, from); return null; }
        if (t - from == 1)
        {
            object? one = LuaMarshal.ToAny(L, t);
            lua_settop(L, from);
            return one;
        }
        var values = new object?[t - from];
        for (int i = 0; i < values.Length; i++) values[i] = LuaMarshal.ToAny(L, from + 1 + i);
        lua_settop(L, from);
        return values;
    }

    // ---- globals ----

    /// <summary>Reads or assigns the value at a dotted path from the globals (each segment one table lookup).</summary>
    public object? this[string path]
    {
        get
        {
            IntPtr L = Handle;
            int top = lua_gettop(L);
            try
            {
                if (!PushPath(L, path)) return null;
                return LuaMarshal.ToAny(L, -1);
            }
            finally { lua_settop(L, top); }
        }
        set
        {
            IntPtr L = Handle;
            int top = lua_gettop(L);
            try
            {
                int dot = path.LastIndexOf('.');
                if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
                else if (!PushPath(L, path[..dot]) || lua_type(L, -1) != LUA_TTABLE)
                    throw new LuaException("cannot assign '" + path + "': '" + path[..dot] + "' is not a table");
                lua_pushstring(L, dot < 0 ? path : path[(dot + 1)..]);
                LuaMarshal.PushAny(L, value);
                SafeSetTable(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The function at a dotted path from the globals, or null when the value there is not a function.</summary>
    public LuaFunction? GetFunction(string path)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, path) || lua_type(L, -1) != LUA_TFUNCTION) return null;
            return new LuaFunction(this, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The table at a dotted path from the globals, or null when the value there is not a table.</summary>
    public LuaTable? GetTable(string path)
    {
        IntPtr L = Handle;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, path) || lua_type(L, -1) != LUA_TTABLE) return null;
            return new LuaTable(this, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes the value at a dotted path from the globals; false (and nothing pushed) when a segment
    /// before the last is not indexable. Lookups honour metatables and run protected.</summary>
    internal static bool PushPath(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string seg = dot < 0 ? path[start..] : path[start..dot];
            int t = lua_type(L, -1);
            if (t != LUA_TTABLE && t != LUA_TUSERDATA) { lua_settop(L, -2); return false; }
            lua_pushstring(L, seg);
            if (!SafeGetTable(L, -2)) { lua_settop(L, -2); return false; }
            lua_remove(L, -2);
            if (dot < 0) return true;
            start = dot + 1;
        }
    }

    // Protected t[k] and t[k] = v: a metamethod may fail, and lua_gettable would then unwind through us.
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_getTable = &GetTableFn;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_setTable = &SetTableFn;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTableFn(IntPtr L) { lua_gettable(L, 1); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetTableFn(IntPtr L) { lua_settable(L, 1); return 0; }

    /// <summary>Replaces the key on top with t[key] (t at <paramref name="tableIdx"/>); a failing metamethod is
    /// reported by the error handler and leaves nil.</summary>
    internal static bool SafeGetTable(IntPtr L, int tableIdx)
    {
        int t = lua_absindex(L, tableIdx);
        if (lua_type(L, t) == LUA_TTABLE)
        {
            if (lua_getmetatable(L, t) == 0) { lua_rawget(L, t); return true; }
            lua_settop(L, -2);
        }
        int top = lua_gettop(L);                    // key at top
        var s = FromHandle(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ErrorFunctionRef);
        lua_pushcclosure(L, (IntPtr)s_getTable, 0);
        lua_pushvalue(L, t);
        lua_pushvalue(L, top);
        if (!PCall(L, 2, 1, top + 1)) { lua_settop(L, top - 1); lua_pushnil(L); return false; }
        lua_replace(L, top);
        lua_settop(L, top);
        return true;
    }

    /// <summary>t[k] = v with key and value on top (t at <paramref name="tableIdx"/>); pops both. A failing
    /// metamethod throws <see cref="LuaException"/>.</summary>
    internal static void SafeSetTable(IntPtr L, int tableIdx)
    {
        int t = lua_absindex(L, tableIdx);
        if (lua_type(L, t) == LUA_TTABLE)
        {
            if (lua_getmetatable(L, t) == 0) { lua_rawset(L, t); return; }
            lua_settop(L, -2);
        }
        int top = lua_gettop(L);
        lua_pushcclosure(L, (IntPtr)s_setTable, 0);
        lua_pushvalue(L, t);
        lua_pushvalue(L, top - 1);
        lua_pushvalue(L, top);
        if (lua_pcall(L, 3, 0, 0) != 0)
        {
            string msg = lua_tostring(L, -1) ?? "error in __newindex";
            lua_settop(L, top - 2);
            throw new LuaException(msg);
        }
        lua_settop(L, top - 2);
    }

    // ---- the error handler ----

    [ThreadStatic] private static bool s_inHook;
    [ThreadStatic] private static int s_handled;
    [ThreadStatic] private static bool s_handledLast;   // the handler ran since a failed call last looked

    /// <summary>The end of a call whose message handler was pushed just below the function (so that no stack top is
    /// read or restored): pops the handler, or on failure reports the error and pops it too. Unlike
    /// <see cref="PCall"/>, nothing thread-local is read before the call: a callback made for every object of a
    /// frame pays for each step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool CallOne(IntPtr L, int status)
    {
        if (status == 0) { lua_settop(L, -2); return true; }
        return OneFailed(L, status);
    }

    // LuaJIT runs the handler for every run-time error; not for an error in the handler itself or out of memory
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool OneFailed(IntPtr L, int status)
    {
        if (!(status == LUA_ERRRUN && s_handledLast)) Report(ErrorMessage(L, -1));
        s_handledLast = false;
        lua_settop(L, -3);
        DeliverReportedErrors();
        return false;
    }

    /// <summary>lua_pcall with the error handler at <paramref name="handlerIdx"/>. Where LuaJIT does not run the
    /// handler (an error raised while another error is being handled, out of memory), the error is reported here,
    /// so that no script error goes unreported. The error value stays on the stack on failure.</summary>
    internal static bool PCall(IntPtr L, int nargs, int nresults, int handlerIdx)
    {
        int before = s_handled;
        LuaState s = FromHandle(L);
        s.EnterCall();
        int status = lua_pcall(L, nargs, nresults, handlerIdx);
        s.CallDepth--;
        if (status == 0) return true;
        if (s_handled == before) Report(ErrorMessage(L, -1));
        s_handledLast = false;
        DeliverReportedErrors();
        return false;
    }

    /// <summary>The error handler as a C function, for use as the message handler of <c>lua_pcall</c>: logs the
    /// error with a traceback on the error channel, hands the same text to <see cref="ErrorHook"/> and returns it.</summary>
    public static IntPtr ErrorFunction => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ErrorFunctionImpl;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ErrorFunctionImpl(IntPtr L)
    {
        try
        {
            string msg = ErrorMessage(L, 1);
            lua_settop(L, 0);
            fixed (byte* m = NameBytes(msg)) luaL_traceback(L, L, m, 1);
            string text = lua_tostring(L, -1) ?? msg;
            s_handled++;
            s_handledLast = true;
            Report(text);
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine("Lua error handler failed: " + e); } catch { }
        }
        return 1;
    }

    [ThreadStatic] private static Queue<string>? s_pending;

    /// <summary>Logs a script error and queues it for the hook. The hook is not called from inside the error
    /// handler (LuaJIT cannot run a failing call there: "error in error handling"), but right after the
    /// protected call returns; errors raised by the hook's own calls are logged, not handed to it again.</summary>
    internal static void Report(string text)
    {
        try { ErrorLog(text); } catch (Exception e) { Console.Error.WriteLine(text + Environment.NewLine + "(error log failed: " + e.Message + ")"); }
        if (s_inHook || ErrorHook is null) return;
        (s_pending ??= new()).Enqueue(text);
    }

    /// <summary>Hands the script errors reported so far on this thread to <see cref="ErrorHook"/>. The binding
    /// layer does it after each of its protected calls; call it after a <c>lua_pcall</c> of your own that used
    /// <see cref="ErrorFunction"/> (the per-frame <see cref="ReleaseQueued"/> also does).</summary>
    public static void DeliverReportedErrors()
    {
        if (s_inHook || s_pending is not { Count: > 0 } pending) return;
        s_inHook = true;
        try
        {
            while (pending.TryDequeue(out string? text))
            {
                if (ErrorHook is not { } hook) { pending.Clear(); break; }
                try { hook(text); }
                catch (Exception e) { try { ErrorLog("Lua error hook failed: " + e); } catch { } }
            }
        }
        finally { s_inHook = false; }
    }

    /// <summary>An error value as text: strings and numbers as they are, otherwise its type.</summary>
    internal static string ErrorMessage(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return lua_tostring(L, idx) ?? "";
        if (t == LUA_TUSERDATA && ObjectCache.TryGetObject(L, idx, out object? o) && o is not null)
            return o.ToString() ?? o.GetType().FullName ?? "object";
        return "(error object is a " + luaL_typename(L, idx) + " value)";
    }

    // ---- handles released from finalizers ----

    internal void QueueRelease(int reference)
    {
        if (reference > 0 && !IsDisposed) _releaseQueue.Enqueue(reference);
    }

    /// <summary>Releases a handle's reference: at once on the VM's thread, else queued for <see cref="ReleaseQueued"/>
    /// (as a finalizer does); nothing once the VM is closed.</summary>
    internal void Release(int reference)
    {
        if (IsOwnerThread) { _handleRefs.Remove(reference); luaL_unref(_lua, LUA_REGISTRYINDEX, reference); }
        else QueueRelease(reference);
    }

    /// <summary>Releases the registry references queued by finalized handles. Call on the VM's thread (the
    /// per-frame check does).</summary>
    public int ReleaseQueued()
    {
        DeliverReportedErrors();
        if (IsDisposed) return 0;
        if (!IsOwnerThread) throw WrongThread();
        Objects.ReleaseFinalized();
        CompilableFunctions.Refresh(_lua, CompilableRef);
        if (Budget is { StopsCompiledCode: false } budget && CallDepth == 0) budget.TakeProfiler();
        int n = 0;
        while (_releaseQueue.TryDequeue(out int r)) { _handleRefs.Remove(r); luaL_unref(_lua, LUA_REGISTRYINDEX, r); n++; }
        ReportPressure();
        return n;
    }

    /// <summary>References queued for release and not yet released.</summary>
    public int QueuedReleaseCount => _releaseQueue.Count;

    // ---- diagnostics ----

    /// <summary>Objects currently held by scripts (one userdata each), counted by type name.</summary>
    public IReadOnlyDictionary<string, int> DumpObjects() => Objects.Dump();

    /// <summary>Number of live objects held by scripts.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Runs a full garbage collection of the VM.</summary>
    public void Collect()
    {
        // protected: a finalizer's error would otherwise unwind into this frame ("PANIC: unprotected error")
        IntPtr L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ErrorFunctionRef);
        lua_pushcclosure(L, orrery_collect_address(), 0);
        PCall(L, 0, 0, top + 1);
        lua_settop(L, top);
        Objects.ReleaseFinalized();
    }

    // ---- lifetime ----

    public void Dispose()
    {
        int me = Environment.CurrentManagedThreadId;
        if (_owner == Closed) return;
        if (_owner != me) throw WrongThread();
        EngineApi.Assets.collectingRoots -= Objects.CollectEngineObjects;
        ReleaseQueued();
        Volatile.Write(ref _ownerStackSize, 0);
        if (Interlocked.CompareExchange(ref _owner, Closed, me) != me) throw WrongThread();
        Budget?.Detach();
        Budget = null;
        IntPtr L = _lua;
        lua_close(L);                               // runs every __gc (protected by LuaJIT): object slots are freed
        CallbackThread = IntPtr.Zero;
        _lua = IntPtr.Zero;
        if (_reportedPressure > 0) GC.RemoveMemoryPressure(_reportedPressure);
        _reportedPressure = 0;
        _handleRefs.Clear();
        if (s_last == this) s_last = null;
        Objects.Clear();
        lock (s_statesGate) s_states[_index] = null;
    }
}
