using EngineApi;

namespace Orrery;

/// <summary>On a camera's object: calls the table's "OnPreCull", "OnPreRender" and "OnPostRender" with (self) at
/// the camera's render stages.</summary>
public class LuaCameraBehaviour : LuaBaseBehaviour, ICameraStageReceiver
{
    private static readonly string s_postRender = "OnPostRender";
    private static readonly string s_preCull = "OnPreCull";
    private static readonly string s_preRender = "OnPreRender";

    void ICameraStageReceiver.OnCameraPreCull(Camera camera) => NotifyLua(s_preCull);

    void ICameraStageReceiver.OnCameraPreRender(Camera camera) => NotifyLua(s_preRender);

    void ICameraStageReceiver.OnCameraPostRender(Camera camera) => NotifyLua(s_postRender);
}
