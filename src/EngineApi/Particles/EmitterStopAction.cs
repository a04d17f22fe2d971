namespace EngineApi;

/// <summary>Whether a stopped system clears its particles.</summary>
public enum EmitterStopAction
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}
