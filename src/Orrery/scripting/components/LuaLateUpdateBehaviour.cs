namespace Orrery;

/// <summary>Calls the table's "LateUpdate" with (self) every frame, after all every-frame calls; batched as
/// <see cref="LuaUpdateBehaviour"/>.</summary>
public class LuaLateUpdateBehaviour : LuaBaseBehaviour
{
    private protected override LuaCallBatch.Kind? batchKind => LuaCallBatch.Kind.LateUpdate;
}
