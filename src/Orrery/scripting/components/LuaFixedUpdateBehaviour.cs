namespace Orrery;

/// <summary>Calls the table's "FixedUpdate" with (self) at every physics step; batched as
/// <see cref="LuaUpdateBehaviour"/>. <see cref="LuaFixedUpdateInterval"/> is for scripts to read: the calls
/// follow the engine's physics step whatever it holds.</summary>
public class LuaFixedUpdateBehaviour : LuaBaseBehaviour
{
    private float _luaFixedUpdateInterval = (float)(1.0 / OrreryApp.TARGET_FRAME_RATE);

    public float LuaFixedUpdateInterval { get => _luaFixedUpdateInterval; set => _luaFixedUpdateInterval = value; }

    private protected override LuaCallBatch.Kind? batchKind => LuaCallBatch.Kind.FixedUpdate;
}
