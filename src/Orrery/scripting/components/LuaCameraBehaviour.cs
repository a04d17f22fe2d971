using EngineApi;

namespace Orrery;

/// <summary>On a camera's object: calls the table's "OnPreCull", "OnPreRender" and "OnPostRender" with (self) at
/// the camera's render stages.</summary>
public class LuaCameraBehaviour : LuaBaseBehaviour, ICameraStageReceiver
{
    private static readonly string PostRender = "OnPostRender";
    private static readonly string PreCull = "OnPreCull";
    private static readonly string PreRender = "OnPreRender";

    void ICameraStageReceiver.OnCameraPreCull(Camera camera) => NotifyLua(PreCull);

    void ICameraStageReceiver.OnCameraPreRender(Camera camera) => NotifyLua(PreRender);

    void ICameraStageReceiver.OnCameraPostRender(Camera camera) => NotifyLua(PostRender);
}
