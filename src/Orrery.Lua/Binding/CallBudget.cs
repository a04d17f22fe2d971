using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.BudgetNative;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Stops a call from C# into one VM that runs past its budget, or that is interrupted, with a Lua error at the
/// script's line. The VM's thread only counts its calls (<see cref="LuaState.CallDepth"/>, and
/// <see cref="LuaState.CallSerial"/> for each outermost one): no clock is read per call, since the one-number
/// callbacks are made for every object of a frame. One watchdog thread for all VMs samples the counts every tenth
/// of the shortest budget (at most every 100 ms), so a call is stopped at most one period past its budget.
/// Stopping is done by the native watch (native/orrery_lua.c): a signal to the VM's thread sets a count hook and
/// makes compiled code leave its trace; the hook asks <see cref="StopCheck"/> whether the call it landed in is
/// the one found running too long, so a signal that arrives late stops nothing.
/// </summary>
internal sealed unsafe class CallBudget
{
    private static readonly object s_gate = new();
    private static readonly List<CallBudget> s_watched = [];
    private static Thread? s_watchdog;

    private static bool s_installed;

    private readonly LuaState _state;
    private readonly IntPtr _lua;
    private volatile int _tid;                  // the thread the VM belongs to; 0 while it is lent out
    private volatile int _milliseconds;
    private volatile int _firedSerial;          // the outermost call to stop (0: none)
    private volatile string? _interruptReason;  // set when it is stopped on request rather than by time

    // the watchdog's own view of the VM
    private int _seenSerial;
    private long _seenSince = -1, _lastFire;

    internal int Stopped;
    internal string? LastStopped;
    internal bool StopsCompiledCode;

    private CallBudget(LuaState state, IntPtr L)
    {
        _state = state;
        _lua = L;
        _tid = orrery_thread_id();
    }

    internal int Milliseconds => _milliseconds;

    /// <summary>Watches the VM, owned by the calling thread; null when the signal handler cannot be installed.</summary>
    internal static CallBudget? Attach(LuaState state, IntPtr L)
    {
        var budget = new CallBudget(state, L);
        lock (s_gate)
        {
            if (!s_installed && orrery_watch_install(&StopCheck) != 0) return null;
            s_installed = true;
            s_watched.Add(budget);
            if (s_watchdog is null)
            {
                s_watchdog = new Thread(Watch) { IsBackground = true, Name = "Lua call watchdog" };
                s_watchdog.Start();
            }
        }
        return budget;
    }

    internal void SetMilliseconds(int milliseconds)
    {
        _milliseconds = milliseconds;
        if (_state.CallDepth == 0) TakeProfiler();
    }

    /// <summary>Takes LuaJIT's profiler (one per process), which makes compiled loops stoppable, when this VM has
    /// a time budget and no other VM holds it. It flushes the VM's traces: only between calls.</summary>
    internal void TakeProfiler()
    {
        if (StopsCompiledCode || _milliseconds <= 0) return;
        StopsCompiledCode = orrery_watch_profile(_lua) != 0;
    }

    internal void Rethread(bool lent)
    {
        lock (s_gate) _tid = lent ? 0 : orrery_thread_id();
    }

    internal void Detach()
    {
        lock (s_gate)
        {
            s_watched.Remove(this);
            orrery_watch_forget(_lua);
        }
    }

    /// <summary>Stops the outermost call running now, from any thread, if it has been running for at least
    /// <paramref name="runningFor"/> milliseconds (as the watchdog saw it, to its period); false when none is.</summary>
    internal bool Interrupt(string reason, int runningFor)
    {
        lock (s_gate)
        {
            if (!s_watched.Contains(this) || Volatile.Read(ref _state.CallDepth) <= 0) return false;
            int serial = Volatile.Read(ref _state.CallSerial);
            if (runningFor > 0 && (_seenSince < 0 || _seenSerial != serial || Environment.TickCount64 - _seenSince < runningFor)) return false;
            _interruptReason = reason;
            _firedSerial = serial;
            return orrery_watch_fire(_lua, _tid) == 0;
        }
    }

    private void Poll(long now)
    {
        int ms = _milliseconds;
        int depth = Volatile.Read(ref _state.CallDepth), serial = Volatile.Read(ref _state.CallSerial);
        if (depth <= 0) { _seenSince = -1; return; }
        if (_seenSince < 0 || serial != _seenSerial) { _seenSerial = serial; _seenSince = now; _lastFire = 0; return; }
        if (ms <= 0) return;
        // fired again each budget while the same call goes on: a hook can be lost (a script's own debug.sethook,
        // or a profiler sample being delivered at that moment), and a script may catch the error and go on
        if (now - _seenSince < ms || (_lastFire != 0 && now - _lastFire < ms)) return;
        _lastFire = now;
        _interruptReason = null;
        _firedSerial = serial;
        orrery_watch_fire(_lua, _tid);
    }

    private static void Watch()
    {
        while (true)
        {
            int period = 100;
            lock (s_gate)
            {
                long now = Environment.TickCount64;
                foreach (CallBudget b in s_watched)
                {
                    b.Poll(now);
                    if (b._milliseconds > 0) period = Math.Min(period, Math.Max(5, b._milliseconds / 10));
                }
            }
            Thread.Sleep(period);
        }
    }

    // Called by the native hook on the VM's thread with the running code's "chunk:line" on top; pushes the error
    // message and returns 1 when the call it landed in is the one to stop. Never raises: the hook does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopCheck(IntPtr L)
    {
        try
        {
            LuaState s = LuaState.FromHandle(L);
            if (s.Budget is not { } b) return 0;
            int fired = b._firedSerial;
            if (fired == 0 || fired != s.CallSerial || s.CallDepth <= 0) return 0;
            b._firedSerial = 0;
            string where = lua_tostring(L, -1) ?? "?";
            string message = b._interruptReason is { } reason
                ? "script interrupted (" + reason + "), stopped at " + where
                : "script ran longer than " + b._milliseconds + " ms, stopped at " + where;
            b.LastStopped = message;
            b.Stopped++;
            lua_pushstring(L, message);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
