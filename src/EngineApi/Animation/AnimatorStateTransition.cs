namespace EngineApi;

/// <summary>
/// A way out of a state (or out of any state) into <see cref="destinationState"/>: taken when all conditions
/// hold and, with <see cref="hasExitTime"/>, once the state's normalised time has reached <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state (below 1: reached again in every loop).</summary>
    public float exitTime = 0.75f;
    /// <summary>Cross-fade length: seconds with <see cref="hasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float duration = 0.25f;
    public bool hasFixedDuration = true;
    /// <summary>Normalised start time in the destination state.</summary>
    public float offset;
    /// <summary>For transitions from any state: whether it may go to the state already playing.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorStateTransition AddCondition(ConditionTest mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
