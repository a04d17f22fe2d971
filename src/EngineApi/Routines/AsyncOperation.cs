namespace EngineApi;

/// <summary>
/// Something that finishes over frames (a scene load, an asset request). Yield it from a routine to wait
/// for it. <see cref="progress"/> goes from 0 to 1; <see cref="isDone"/> turns true once.
/// </summary>
public class AsyncOperation : IWait
{
    private Action<AsyncOperation>? _completed;

    public float progress { get; protected set; }
    public bool isDone { get; private set; }

    /// <summary>For scene loads: when false, the load stops at progress 0.9 until it is set true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    bool IWait.KeepWaiting => !isDone;

    /// <summary>Called (on the main thread) when the operation is done; at once when added after that.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected internal void SetProgress(float p) => progress = Math.Clamp(p, 0f, 1f);

    /// <summary>Marks the operation done (progress 1) and calls the completion handlers.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        try { c(this); } catch (Exception e) { Log.Exception(e); }
    }
}
