namespace Orrery;

/// <summary>Calls the table's "Awake" with (self, self) when the component is created (its object first active).</summary>
public class LuaAwakeBehaviour : LuaBaseBehaviour
{
    protected override void OnCreated() => NotifyLua("Awake", Lua);
}
