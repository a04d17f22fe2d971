namespace EngineApi;

/// <summary>Which clock an animator advances with.</summary>
public enum AnimatorClock
{
    Normal = 0,
    /// <summary>Advanced in the physics step.</summary>
    AnimatePhysics = 1,
    /// <summary>Advanced with unscaled time.</summary>
    UnscaledTime = 2,
}
