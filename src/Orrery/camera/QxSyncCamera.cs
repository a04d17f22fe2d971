using EngineApi;

/// <summary>A child camera that keeps its clear mode and background colour in step with the camera on its parent object.</summary>
public class QxSyncCamera : Behaviour
{
    [NonSerialized] public Camera? mainCamera;
    [NonSerialized] public Camera? cam;

    protected override void OnFirstFrame()
    {
        mainCamera = transform.parent?.gameObject.GetComponent<Camera>();
        cam = GetComponent<Camera>();
    }

    protected override void OnFrame()
    {
        if (mainCamera is null || mainCamera.isDestroyed || cam is null || cam.isDestroyed) return;
        if (cam.clearMode == mainCamera.clearMode && cam.backgroundColor == mainCamera.backgroundColor) return;
        cam.clearMode = mainCamera.clearMode;
        cam.backgroundColor = mainCamera.backgroundColor;
    }
}
