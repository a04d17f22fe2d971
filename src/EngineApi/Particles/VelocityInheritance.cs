namespace EngineApi;

/// <summary>How inherited emitter velocity is applied.</summary>
public enum VelocityInheritance
{
    /// <summary>Once, at birth.</summary>
    Initial = 0,
    /// <summary>Every step, the emitter's current velocity.</summary>
    Current = 1,
}
