namespace EngineApi;

/// <summary>Where a clip's audio data stands.</summary>
public enum ClipLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}
