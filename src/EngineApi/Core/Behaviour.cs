using System.Collections;

namespace EngineApi;

/// <summary>
/// A component that can be enabled and receives the lifecycle events. Override what you need:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when its game object is first active in the hierarchy (even if disabled);</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> each time it becomes live (enabled and active in hierarchy) or stops being live;</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame it is live, before its first <see cref="OnFrame"/> and <see cref="OnPhysicsStep"/>;</item>
/// <item><see cref="OnPhysicsStep"/> at each fixed physics step, <see cref="OnFrame"/> every frame, <see cref="OnAfterFrame"/> after all every-frame calls;</item>
/// <item><see cref="OnDestroyed"/> when destroyed, if <see cref="OnCreated"/> ran;</item>
/// <item><see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>, <see cref="OnApplicationQuit"/>, <see cref="OnUIEvent"/> while live.</item>
/// </list>
/// An exception thrown by any of these is logged on the exception channel and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _live;
    internal bool _started;
    internal int _routineCount;
    internal LifecycleKinds _kinds;

    // slots in the loop's lists (-1 = not in the list)
    internal int _pendingSlot = -1, _frameSlot = -1, _physicsSlot = -1, _afterSlot = -1, _eventSlot = -1;

    protected Behaviour() { _kinds = LifecycleKindsCache.Get(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) RefreshLive();
        }
    }

    /// <summary>Enabled and its game object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _live;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A user-interface event (keys, for now). Call <see cref="UIEvent.Use"/> to mark it consumed; later receivers do not get it.</summary>
    protected internal virtual void OnUIEvent(UIEvent e) { }

    // ---- routines ----

    /// <summary>Starts a resumable routine on this behaviour: runs it now up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // live, or about to be (in OnCreated of an enabled behaviour on an active object)
        bool startable = _live || (_enabled && _gameObject is { _activeInHierarchy: true } && !_destroying && !_destroyed);
        if (!startable)
            throw new InvalidOperationException("Routine cannot be started: behaviour " + GetType().Name + " on '" + name + "' is disabled, inactive or destroyed");
        return RoutineRunner.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null) RoutineRunner.StopByEnumerator(this, routine);
    }

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    internal void CopyEnabled(Behaviour from) => _enabled = from._enabled;

    // ---- state machine ----

    internal void RefreshLive()
    {
        var go = _gameObject!;
        if (go._activeInHierarchy && !_created && !_destroying && !_destroyed)
        {
            _created = true;
            FrameLoop.Invoke(this, LifecycleEvent.Created);
        }
        bool shouldLive = _enabled && go._activeInHierarchy && !_destroying && !_destroyed;
        if (shouldLive && !_live)
        {
            _live = true;
            FrameLoop.Join(this);
            FrameLoop.Invoke(this, LifecycleEvent.Enabled);
        }
        else if (!shouldLive && _live)
        {
            _live = false;
            FrameLoop.Leave(this);
            if (_routineCount > 0) RoutineRunner.StopAll(this);
            FrameLoop.Invoke(this, LifecycleEvent.Disabled);
        }
    }

    internal override void RunDestroyed()
    {
        if (_live) { _destroying = true; RefreshLive(); }
        if (_created && !_destroyed)
        {
            MarkDestroyed();
            FrameLoop.Invoke(this, LifecycleEvent.Destroyed);
        }
        if (!_destroyed) MarkDestroyed();
    }
}
