using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineApi;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Script routines that wait across frames. Lua side:
/// <code>
/// local co = coroutine.start(function(a, b)
///   coroutine.step()          -- next frame (coroutine.step(n): n frames)
///   coroutine.wait(0.5)       -- half a second of game time
///   coroutine.www(op)         -- until an engine async operation (or any wait object) is done
/// end, 1, 2)
/// coroutine.stop(co)
/// </code>
/// Each started coroutine runs as an engine routine on the runner behaviour (the proxy component): it runs
/// at once up to its first wait and is resumed by the engine's routine runner when the wait is over. An error
/// inside it is reported with a traceback (error log and error hook) and ends it.
/// </summary>
public static unsafe class LuaRoutines
{
    internal const int WaitFrames = 1, WaitSecondsKind = 2, WaitObject = 3;

    private static readonly ConditionalWeakTable<LuaState, Behaviour> s_runners = new();

    /// <summary>Defines coroutine.start/wait/step/www/stop in the VM (done by every new state).</summary>
    internal static void Open(LuaState state, IntPtr L)
    {
        ClassRegistry.LoadChunk(L, Source, "=routines");
        orrery_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Start, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.CallbackThreadRef);
        ClassRegistry.CallProtected(L, 2, 1);
        state.StoppedRoutinesRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Binds the routines of <paramref name="state"/> to the behaviour that runs them (the proxy component).</summary>
    public static void Register(LuaState state, Behaviour runner)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(runner);
        s_runners.AddOrUpdate(state, runner);
    }

    /// <summary>Starts a Lua function as a routine on the runner; returns the engine routine.</summary>
    public static Routine Start(LuaState state, LuaFunction fn)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        try
        {
            IntPtr co = lua_newthread(L);
            fn.Push(L);
            lua_xmove(L, co, 1);
            return StartThread(state, L, top + 1);
        }
        finally { lua_settop(L, top); }
    }

    private static Routine StartThread(LuaState state, IntPtr L, int threadIdx)
    {
        if (!s_runners.TryGetValue(state, out Behaviour? runner))
            throw new LuaException("script routines are not set up: no runner component is registered for this VM");
        var routine = new LuaRoutine(state, new LuaThread(state, L, threadIdx));
        return runner.StartRoutine(routine);
    }

    // start(co): co was made by coroutine.start with the function and its arguments bound
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Start(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTHREAD) throw LuaMarshal.Mismatch(L, 1, "thread");
            if (LuaRoutine.Depth >= LuaRoutine.MaxNesting)
                throw new LuaException("stack overflow (routines started inside routines more than " + LuaRoutine.MaxNesting + " deep)");
            StartThread(LuaState.FromHandle(L), L, 1);
            return 0;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    private const string Source = """
        local native_start, callback_thread = ...
        local create, yield, running, select, unpack, error = coroutine.create, coroutine.yield, coroutine.running, select, unpack, error
        local stopped = setmetatable({}, { __mode = "k" })

        function coroutine.start(f, ...)
          if type(f) ~= "function" then error("coroutine.start: function expected, got " .. type(f), 2) end
          local n, args = select("#", ...), { ... }
          local co = create(function() return f(unpack(args, 1, n)) end)
          native_start(co)
          return co
        end

        local function inside(what)
          local co = running()
          if co == nil or co == callback_thread then error(what .. " must be called inside a coroutine (see coroutine.start)", 3) end
        end

        function coroutine.wait(seconds)
          inside("coroutine.wait")
          return yield(2, tonumber(seconds) or 0)
        end

        function coroutine.step(frames)
          inside("coroutine.step")
          return yield(1, tonumber(frames) or 1)
        end

        function coroutine.www(op)
          inside("coroutine.www")
          return yield(3, op)
        end

        function coroutine.stop(co)
          if co ~= nil then stopped[co] = true end
        end

        return stopped
        """;
}

/// <summary>A Lua coroutine as an engine routine: each step resumes it and turns what it yielded into an engine wait.</summary>
internal sealed unsafe class LuaRoutine : IEnumerator
{
    private readonly LuaState _state;
    private readonly LuaThread _thread;
    private object? _current;
    private int _framesLeft;
    private WaitSeconds? _lastWait;
    private bool _done;

    internal const int MaxNesting = 100;
    [ThreadStatic] private static int s_depth;

    /// <summary>Routines resumed one inside another on this thread.</summary>
    internal static int Depth => s_depth;

    internal LuaRoutine(LuaState state, LuaThread thread)
    {
        _state = state;
        _thread = thread;
    }

    public object? Current => _current;

    public void Reset() => throw new NotSupportedException();

    public bool MoveNext()
    {
        if (_done) return false;
        if (_framesLeft > 0) { _framesLeft--; _current = null; return true; }
        if (_state.IsDisposed || _thread.IsDisposed || IsStopped()) return Finish();

        IntPtr co = _thread.Thread;
        // A routine that starts a routine is resumed inside its parent's resume: endless recursion that way would
        // exhaust the native stack and end the process (measured with a bare LuaJIT host too), so it is cut off
        // as a Lua error in the routine that goes one level too deep.
        int status;
        s_depth++;
        _state.EnterCall();
        try { status = lua_resume(co, 0); }
        finally { s_depth--; _state.CallDepth--; }
        if (status == LUA_YIELD)
        {
            if (IsStopped()) return Finish();
            _current = null;
            int n = lua_gettop(co);
            int kind = n >= 1 && lua_type(co, 1) == LUA_TNUMBER ? (int)lua_tointeger(co, 1) : 0;
            switch (kind)
            {
                case LuaRoutines.WaitFrames:
                    _framesLeft = Math.Max(0, (int)lua_tointeger(co, 2) - 1);
                    break;
                case LuaRoutines.WaitSecondsKind:
                {
                    float s = (float)lua_tonumber(co, 2);
                    _current = _lastWait is { } w && w.seconds == s ? w : (_lastWait = new WaitSeconds(s));
                    break;
                }
                case LuaRoutines.WaitObject:
                {
                    object? o = LuaMarshal.ToAny(co, 2);
                    _current = o is IWait or IEnumerator or WaitSeconds or WaitRealSeconds or WaitEndOfFrame or WaitFrame ? o : null;
                    break;
                }
            }
            lua_settop(co, 0);
            return true;
        }
        if (status != 0)
        {
            IntPtr L = _state.Handle;
            int top = lua_gettop(L);
            string msg = LuaState.ErrorMessage(co, -1);
            fixed (byte* m = System.Text.Encoding.UTF8.GetBytes(msg + "\0")) luaL_traceback(L, co, m, 0);
            string text = lua_tostring(L, -1) ?? msg;
            lua_settop(L, top);
            LuaState.Report(text);
            LuaState.DeliverReportedErrors();
        }
        return Finish();
    }

    private bool IsStopped()
    {
        IntPtr L = _state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.StoppedRoutinesRef);
        _thread.Push(L);
        lua_rawget(L, -2);
        bool stopped = lua_toboolean(L, -1) != 0;
        lua_settop(L, -3);
        return stopped;
    }

    private bool Finish()
    {
        _done = true;
        _current = null;
        _thread.Dispose();
        return false;
    }
}
