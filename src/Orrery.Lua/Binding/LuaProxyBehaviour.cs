using EngineApi;

namespace Orrery.Lua;

/// <summary>
/// The per-frame proxy component of a VM: calls its callback every frame and runs the VM's script routines
/// (coroutine.start / wait / step / www). <see cref="skipDebugger"/> is the flag a debugger connection sets
/// once it is ready (the debug wait polls it); nothing here starts a debugger.
/// </summary>
public sealed class LuaProxyBehaviour : Behaviour
{
    /// <summary>Called once per frame (the bridge's stack check).</summary>
    public Action? frameCallback { get; set; }

    /// <summary>Set when a debugger has connected, or when no debugger is wanted.</summary>
    public bool skipDebugger { get; set; } = true;

    /// <summary>The VM whose routines run here.</summary>
    public LuaState? state { get; private set; }

    /// <summary>Takes the VM: its script routines run on this component from now on. The debugger interface stays off.</summary>
    public void Initialize(LuaState luaState)
    {
        ArgumentNullException.ThrowIfNull(luaState);
        state = luaState;
        LuaRoutines.Register(luaState, this);
    }

    protected internal override void OnFrame()
    {
        frameCallback?.Invoke();
    }
}
