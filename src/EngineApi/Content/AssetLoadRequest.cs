namespace EngineApi;

/// <summary>An asset loading over frames: read, checked and decoded on a worker thread, made into engine objects on the main thread.</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    private AssetLoadRequest() { }

    /// <summary>The asset once done; null when the bundle holds none of that name or it could not be read (see <see cref="error"/>).</summary>
    public Object? asset { get; private set; }

    /// <summary>The asset and what belongs to it (see <see cref="ContentBundle.LoadAssetWithSubAssets"/>); empty when there is none.</summary>
    public Object[] allAssets { get; private set; } = Array.Empty<Object>();

    public string? error { get; private set; }

    internal static AssetLoadRequest Start(ContentBundle bundle, int entry, string name)
    {
        var request = new AssetLoadRequest();
        if (entry < 0 || bundle.LoadedAt(entry) is { } loaded)
        {
            request.asset = entry < 0 ? null : bundle.LoadedAt(entry);
            if (request.asset is not null) request.allAssets = new[] { request.asset };
            request.Complete();
            return request;
        }
        WorkerTask.Run(() => bundle.DecodeWithReferences(entry)).ContinueOnMainThread(task =>
        {
            try
            {
                if (task.exception is { } e) throw e;
                if (bundle.isUnloaded) throw new InvalidDataException("bundle '" + bundle.bundleName + "', asset '" + name + "': the bundle was unloaded while the asset was loading");
                request.SetProgress(0.9f);
                bundle.Offer(task.result!);
                request.asset = bundle.LoadEntry(entry, null);
                if (request.asset is not null) request.allAssets = new[] { request.asset };
            }
            catch (Exception e) when (ContentBundle.IsLoadFailure(e))
            {
                request.error = ContentBundle.Message(e, bundle.bundleName);
                Log.Error(request.error);
            }
            request.Complete();
        });
        request.SetProgress(0.1f);
        return request;
    }
}
