using System.Collections;
using EngineApi;

/// <summary>
/// Gathers a scene's static scenery under one new child "StaticRoot", a few objects per frame, switches their
/// shadows off and hands the parent to the engine's static batching (<see cref="StaticBatching"/>).
/// </summary>
public class StaticBatchRoot : Behaviour
{
    public GameObject?[]? staticGameObjects;
    public GameObject? staticRootGo;

    /// <summary>Starts the batching once; ignored while "StaticRoot" exists or when there is nothing to batch.</summary>
    public void doCombineStaticBatch()
    {
        if (staticGameObjects is null || staticGameObjects.Length == 0 || (staticRootGo is not null && !staticRootGo.isDestroyed)) return;
        staticRootGo = new GameObject("StaticRoot");
        staticRootGo.transform.SetParent(transform, true);
        StartRoutine(Batch(staticRootGo, staticGameObjects));
    }

    private static IEnumerator Batch(GameObject root, GameObject?[] objects)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            if (go is null || go.isDestroyed) continue;
            var r = go.GetComponent<MeshRenderer>();
            var f = go.GetComponent<MeshFilter>();
            if (r is not null && f?.sharedMesh is not null)
            {
                r.receiveShadows = false;
                r.shadowCastingMode = ShadowCasting.Off;
                go.transform.SetParent(root.transform, true);
            }
            // spreads the re-parenting over frames: one break after every tenth entry
            if (i % 10 == 0) yield return null;
        }
        if (!root.isDestroyed) StaticBatching.Combine(root);
    }

    protected override void OnDestroyed()
    {
        staticGameObjects = null;
        staticRootGo = null;
    }
}
