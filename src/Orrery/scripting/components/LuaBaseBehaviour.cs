using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// The base of the components that forward one kind of engine event each to a function of a Lua table: the
/// table set on the component itself, or else the one bound by the <see cref="LuaBinderBehaviour"/> of its
/// scene object. Without a table, or without a function under the event's name, the event is dropped.
/// </summary>
public class LuaBaseBehaviour : Behaviour
{
    // a clone gets its own binding: sharing the original's table would run its clean-up for the clone
    [NotCloned] private LuaBinderBehaviour? _binder;
    [NotCloned] private LuaTable? _lua;
    [NotCloned] internal LuaCallBatch? _batch;
    [NotCloned] internal int _slot;
    [NotCloned] private bool _batched;

    /// <summary>The table this component's events reach: its own if one was set, else its binder's.</summary>
    public LuaTable? Lua
    {
        get
        {
            if (_lua is not null) return _lua;
            if (_binder is null && !isDestroyed && gameObject.TryGetComponent(out LuaBinderBehaviour? found)) _binder = found;
            return _binder?.Lua;
        }
        set
        {
            _lua = value;
            if (_batched) RefreshBatch();
        }
    }

    /// <summary>Calls the table's function <paramref name="callback"/> with the table as its only argument.</summary>
    public void NotifyLua(string callback)
    {
        if (Lua is { } t) LuaExtensions.OneLevelCall(t, callback, t);
    }

    /// <summary>Calls the table's function <paramref name="callback"/> with the table and <paramref name="arg1"/>.</summary>
    public void NotifyLua(string callback, object? arg1)
    {
        if (Lua is { } t) LuaExtensions.OneLevelCall(t, callback, [t, arg1]);
    }

    /// <summary>Forgets the binder and the table set on this component.</summary>
    public virtual void ForceExit()
    {
        _binder = null;
        _lua = null;
        if (_batched) RefreshBatch();
    }

    /// <summary>At the first frame: the binder of this scene object, if it has one (the components that find it
    /// on first use instead override <see cref="FirstFrame"/>); then the batched components join their batch.</summary>
    protected sealed override void OnFirstFrame()
    {
        _firstFrameDone = true;
        FirstFrame();
        if (batchKind is { } kind) JoinBatch(kind);
    }

    protected virtual void FirstFrame() => FindBinder();

    protected override void OnEnabled()
    {
        if (_firstFrameDone && batchKind is { } kind) JoinBatch(kind);
    }

    protected override void OnDisabled()
    {
        if (_batched) LeaveBatch();
    }

    /// <summary>The batch whose per-frame calls this component takes part in, if any.</summary>
    private protected virtual LuaCallBatch.Kind? batchKind => null;

    [NotCloned] private bool _firstFrameDone;

    protected void FindBinder()
    {
        TryGetComponent(out LuaBinderBehaviour? found);
        _binder = found;
    }

    protected override void OnDestroyed()
    {
        _binder = null;
        _lua = null;
        LeaveBatch();
    }

    /// <summary>The binder of this object bound, rebound or unbound a table: the batched components follow.</summary>
    internal void BinderChanged()
    {
        if (_batched) RefreshBatch();
    }

    // ---- the batched per-frame components (their calls are made by one Lua loop per frame, see LuaCallBatch) ----

    /// <summary>Takes part in the batch of <paramref name="kind"/> from now on, with whatever table <see cref="Lua"/> gives.</summary>
    internal void JoinBatch(LuaCallBatch.Kind kind)
    {
        _batched = true;
        _batchKind = kind;
        RefreshBatch();
    }

    [NotCloned] private LuaCallBatch.Kind _batchKind;

    internal void LeaveBatch()
    {
        _batched = false;
        _batch?.Remove(this);
        _batch = null;
    }

    private void RefreshBatch()
    {
        LuaTable? t = Lua;
        if (t is { IsDisposed: false })
        {
            if (_batch is not null && _batch.state != t.State) { _batch.Remove(this); _batch = null; }
            if (_batch is null) { _batch = LuaBatchRunner.For(t.State).Batch(_batchKind); _batch.Add(this, t); }
            else _batch.Set(this, t);
        }
        else _batch?.Set(this, null);
    }
}
