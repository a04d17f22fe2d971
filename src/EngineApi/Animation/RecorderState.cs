namespace EngineApi;

/// <summary>The state of an animator's recorder.</summary>
public enum RecorderState
{
    Offline = 0,
    Playback = 1,
    Record = 2,
}
