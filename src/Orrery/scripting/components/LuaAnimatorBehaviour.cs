using EngineApi;

namespace Orrery;

/// <summary>Calls the table's "OnAnimatorMove" with (self) at the animator's root-motion step; the animator then
/// leaves moving the object to the script.</summary>
public class LuaAnimatorBehaviour : LuaBaseBehaviour, IAnimatorMoveHandler
{
    public void OnAnimatorMove() => NotifyLua("OnAnimatorMove");
}
