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

    private void Finish(WorkerTask<ContentBundle> task)
    {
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
