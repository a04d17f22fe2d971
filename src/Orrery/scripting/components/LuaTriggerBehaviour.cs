using EngineApi;

namespace Orrery;

/// <summary>Calls the table's "OnTriggerEnter" / "OnTriggerExit" with (self, the other collider) when a collider
/// enters / leaves this object's trigger.</summary>
public class LuaTriggerBehaviour : LuaBaseBehaviour, ITriggerHandler
{
    private static readonly string Enter = "OnTriggerEnter";
    private static readonly string Exit = "OnTriggerExit";

    void ITriggerHandler.OnTriggerEnter(Collider other) => NotifyLua(Enter, other);

    void ITriggerHandler.OnTriggerExit(Collider other) => NotifyLua(Exit, other);
}
