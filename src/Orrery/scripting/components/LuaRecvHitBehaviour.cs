using EngineApi;

namespace Orrery;

/// <summary>When a collider on the layer "AttackCollider" or "DetectCollider" enters this object's trigger, calls
/// the table's "OnBeingAttacked" with (self, the collider). A layer the game does not declare matches nothing.</summary>
public class LuaRecvHitBehaviour : LuaBaseBehaviour, ITriggerHandler
{
    public int attackColliderLayer = -1;
    public int detectColliderLayer = -1;

    // the binder is found on first use, through Lua
    protected override void FirstFrame()
    {
        attackColliderLayer = LayerMask.NameToLayer("AttackCollider");
        detectColliderLayer = LayerMask.NameToLayer("DetectCollider");
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        int layer = other.gameObject.layer;
        if ((layer == attackColliderLayer && layer >= 0) || (layer == detectColliderLayer && layer >= 0))
            NotifyLua("OnBeingAttacked", other);
    }
}
