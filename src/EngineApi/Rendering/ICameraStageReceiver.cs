namespace EngineApi;

/// <summary>Behaviours on a camera's game object that want its render stages.</summary>
public interface ICameraStageReceiver
{
    /// <summary>Before the camera decides what it sees.</summary>
    void OnCameraPreCull(Camera camera);
    /// <summary>After culling, before drawing.</summary>
    void OnCameraPreRender(Camera camera);
    /// <summary>After the camera has drawn (before its image effects).</summary>
    void OnCameraPostRender(Camera camera);
}
