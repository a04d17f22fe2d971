namespace EngineApi;

/// <summary>What a sub-emitter takes over from its parent particle.</summary>
[Flags]
public enum SubEmitterInherit
{
    InheritNothing = 0,
    InheritEverything = 31,
    InheritColor = 1,
    InheritSize = 2,
    InheritRotation = 4,
    InheritLifetime = 8,
    InheritDuration = 16,
}
