namespace EngineApi;

/// <summary>A controller asset an <see cref="Animator"/> runs.</summary>
public abstract class RuntimeAnimatorController : Object
{
    /// <summary>Every clip the controller's states use.</summary>
    public abstract AnimationClip[] animationClips { get; }
}
