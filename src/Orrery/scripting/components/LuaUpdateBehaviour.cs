namespace Orrery;

/// <summary>Calls the table's "Update" with (self) every frame. The calls of all such components of a VM are made
/// by one Lua loop per frame (see the components README).</summary>
public class LuaUpdateBehaviour : LuaBaseBehaviour
{
    private protected override LuaCallBatch.Kind? batchKind => LuaCallBatch.Kind.Update;
}
