using EngineApi;

namespace Orrery;

/// <summary>Calls the table's "OnCollisionEnter" / "OnCollisionExit" with (self, the collision) when a contact of the
/// object's solid colliders begins / ends. The collision object is the engine's, updated while the contact lasts.</summary>
public class LuaCollisionBehaviour : LuaBaseBehaviour, ICollisionHandler
{
    private static readonly string s_enter = "OnCollisionEnter";
    private static readonly string s_exit = "OnCollisionExit";

    void ICollisionHandler.OnCollisionEnter(Collision collision) => NotifyLua(s_enter, collision);

    void ICollisionHandler.OnCollisionExit(Collision collision) => NotifyLua(s_exit, collision);
}
