using EngineApi;

namespace Orrery;

/// <summary>At every physics step while a collider stays in this object's trigger: calls the table's "OnDetectStay"
/// when this object is on the layer "DetectCollider", else "OnAttackStay", with (self, the collider).</summary>
public class LuaProjStayAtkBehaviour : LuaBaseBehaviour, ITriggerHandler
{
    public bool isDetect;

    // the binder is found on first use, through Lua
    protected override void FirstFrame() => isDetect = gameObject.layer == LayerMask.NameToLayer("DetectCollider");

    void ITriggerHandler.OnTriggerStay(Collider other) => NotifyLua(isDetect ? "OnDetectStay" : "OnAttackStay", other);
}
