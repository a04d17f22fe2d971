namespace EngineApi;

/// <summary>A bundle opening over frames: the header and directory are read on a worker thread; the request finishes on the main thread.</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    private BundleLoadRequest(string origin) { this.origin = origin; }

    public string origin { get; }

    /// <summary>The loaded bundle once done, or null when it failed (see <see cref="error"/>).</summary>
    public ContentBundle? bundle { get; private set; }

    /// <summary>Null on success; otherwise what went wrong, naming the bundle.</summary>
    public string? error { get; private set; }

    internal static BundleLoadRequest Start(string origin, Func<ContentBundle> open)
    {
        var request = new BundleLoadRequest(origin);
        WorkerTask.Run(open).ContinueOnMainThread(task => request.Finish(task));
        return request;
    }

    internal static BundleLoadRequest Failed(string origin, string error)
    {
        var request = new BundleLoadRequest(origin) { error = error };
        request.Complete();
        return request;
    }

    private bool _abandoned;

    /// <summary>The caller no longer wants the bundle (a load that was stopped): one still opening is closed
    /// when it arrives instead of being loaded, and one already loaded is unloaded, so that nothing keeps its
    /// name from a later load of the same bundle.</summary>
    internal void Abandon()
    {
        if (_abandoned) return;
        _abandoned = true;
        if (isDone && bundle is { } loaded)
        {
            bundle = null;
            loaded.Unload(true);
        }
    }

    private void Finish(WorkerTask<ContentBundle> task)
    {
        if (_abandoned)
        {
            task.result?.Close();
            error = "bundle " + origin + ": the load was abandoned";
            Complete();
            return;
        }
        try
        {
            if (task.exception is { } e) throw e;
            bundle = ContentBundle.Register(task.result!);
        }
        catch (Exception e) when (ContentBundle.IsLoadFailure(e))
        {
            error = ContentBundle.Message(e, origin);
            Log.Error(error);
        }
        Complete();
    }
}
