using EngineApi;

namespace Orrery;

/// <summary>Calls the table's "OnTriggerEnter" / "OnTriggerExit" with (self, the other collider) when a collider
/// enters / leaves this object's trigger.</summary>
public class LuaTriggerBehaviour : LuaBaseBehaviour, ITriggerHandler
{
    private static readonly string s_enter = "OnTriggerEnter";
    private static readonly string s_exit = "OnTriggerExit";

    void ITriggerHandler.OnTriggerEnter(Collider other) => NotifyLua(s_enter, other);

    void ITriggerHandler.OnTriggerExit(Collider other) => NotifyLua(s_exit, other);
}
