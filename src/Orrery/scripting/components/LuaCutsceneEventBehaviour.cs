using EngineApi;
using Game;

namespace Orrery;

/// <summary>On a cutscene's cast: calls the table's "CutsceneFinished" / "CutscenePaused" with (self) when the
/// cutscene of the <see cref="CutsceneCast"/> on its scene object finishes / is paused. It subscribes at its first
/// frame; <see cref="RefreshCutsceneHandlers"/> subscribes once more, for a cast given its cutscene later.</summary>
public class LuaCutsceneEventBehaviour : LuaBaseBehaviour
{
    private static readonly string s_finished = "CutsceneFinished";
    private static readonly string s_paused = "CutscenePaused";

    // what this component subscribed to, so that a destroyed component leaves no handler on a cutscene that lives on
    [NotCloned] private readonly List<CutsceneTimeline> _subscribed = [];

    protected override void FirstFrame()
    {
        FindBinder();
        RefreshCutsceneHandlers();
    }

    /// <summary>Subscribes to the finished and paused notifications of the cutscene of this object's
    /// <see cref="CutsceneCast"/>, when it has one; each call subscribes once more.</summary>
    public void RefreshCutsceneHandlers()
    {
        if (isDestroyed || !TryGetComponent(out CutsceneCast? cast) || cast!.Cutscene is not { } cutscene) return;
        cutscene.finished += OnFinished;
        cutscene.paused += OnPaused;
        _subscribed.Add(cutscene);
    }

    private void OnFinished(CutsceneTimeline _) => NotifyLua(s_finished);

    private void OnPaused(CutsceneTimeline _) => NotifyLua(s_paused);

    protected override void OnDestroyed()
    {
        foreach (CutsceneTimeline cutscene in _subscribed)
        {
            cutscene.finished -= OnFinished;
            cutscene.paused -= OnPaused;
        }
        _subscribed.Clear();
        base.OnDestroyed();
    }
}
