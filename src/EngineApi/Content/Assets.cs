namespace EngineApi;

/// <summary>
/// Releasing loaded assets. <see cref="UnloadUnusedAssets"/> destroys every asset loaded from a bundle that
/// nothing uses: nothing in a loaded scene, the kept scene or the template scene refers to it (through
/// component fields, materials, sprites, controllers), and no one else holds it (objects held by scripts or
/// other code count as used, found through <see cref="collectingRoots"/>).
/// </summary>
public static class Assets
{
    /// <summary>Raised while unused assets are searched for: add to the list objects that are in use outside the scenes (for example those scripts hold).</summary>
    public static event Action<List<Object>>? collectingRoots;

    /// <summary>Destroys one asset (not a game object or component) and drops it from the bundle it came from.</summary>
    public static void UnloadAsset(Object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject or Component) throw new ArgumentException("UnloadAsset takes assets, not scene objects ('" + asset.name + "'); destroy those instead", nameof(asset));
        ContentBundle.ForgetAsset(asset);
        if (asset is Shader s) Shader.Unregister(s);
        Object.DestroyImmediate(asset);
    }

    /// <summary>Finds and destroys the unused assets over the next frames (the search runs at one frame's dispatch, the destruction at the next).</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new UnloadOperation();
        MainThreadDispatcher.Post(op.Search);
        return op;
    }

    private sealed class UnloadOperation : AsyncOperation
    {
        private List<(ContentBundle bundle, int index, Object asset)>? _doomed;

        public void Search()
        {
            try
            {
                var used = UsedObjects.Find(collectingRoots);
                _doomed = new();
                foreach (var b in ContentBundle.GetAllLoadedBundles())
                    foreach (var (i, o) in b.LoadedAssets())
                        if (!used.Contains(o) && o is not GameObject) _doomed.Add((b, i, o));
                SetProgress(0.5f);
                MainThreadDispatcher.Post(Destroy);
            }
            catch (Exception e) { Log.Exception(e); Complete(); }
        }

        private void Destroy()
        {
            foreach (var (b, i, o) in _doomed!)
            {
                b.Forget(i);
                if (o is Shader s) Shader.Unregister(s);
                Object.DestroyImmediate(o);
            }
            Complete();
        }
    }
}
