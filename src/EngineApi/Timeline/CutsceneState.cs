namespace EngineApi;

/// <summary>Where a <see cref="CutsceneTimeline"/>'s playback stands.</summary>
public enum CutsceneState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}
