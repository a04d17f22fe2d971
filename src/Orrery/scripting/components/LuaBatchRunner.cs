using EngineApi;
using Orrery.Lua;

namespace Orrery;

/// <summary>
/// Runs the batched per-frame calls of one VM: "Update" with the frame's every-frame calls, "FixedUpdate" at
/// each physics step, "LateUpdate" after the every-frame calls. Made on a scene object of its own, kept across
/// scenes, when the first component of the VM joins a batch.
/// </summary>
internal sealed class LuaBatchRunner : Behaviour
{
    private static readonly List<LuaBatchRunner> s_runners = new();

    private LuaState? _state;
    private readonly LuaCallBatch?[] _batches = new LuaCallBatch?[3];

    public static LuaBatchRunner For(LuaState state)
    {
        for (int i = s_runners.Count - 1; i >= 0; i--)
        {
            var r = s_runners[i];
            if (r.isDestroyed || r._state!.IsDisposed) { s_runners.RemoveAt(i); continue; }
            if (r._state == state) return r;
        }
        var go = new GameObject("LuaBatchRunner");
        Object.KeepAcrossScenes(go);
        var runner = go.AddComponent<LuaBatchRunner>();
        runner._state = state;
        s_runners.Add(runner);
        return runner;
    }

    public LuaCallBatch Batch(LuaCallBatch.Kind kind) => _batches[(int)kind] ??= new LuaCallBatch(_state!, kind);

    protected override void OnFrame() => _batches[(int)LuaCallBatch.Kind.Update]?.Run();

    protected override void OnPhysicsStep() => _batches[(int)LuaCallBatch.Kind.FixedUpdate]?.Run();

    protected override void OnAfterFrame() => _batches[(int)LuaCallBatch.Kind.LateUpdate]?.Run();
}
