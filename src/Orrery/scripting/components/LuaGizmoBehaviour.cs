namespace Orrery;

/// <summary>Calls the table's "OnDrawGizmos" with (self) when an editor draws gizmos. The player draws none, so
/// nothing raises it there; an editor host calls <see cref="OnDrawGizmos"/>.</summary>
public class LuaGizmoBehaviour : LuaBaseBehaviour
{
    private static readonly string s_drawGizmos = "OnDrawGizmos";

    public void OnDrawGizmos() => NotifyLua(s_drawGizmos);
}
