namespace EngineApi;

/// <summary>A state of a layer: a clip played at a speed, with a tag and transitions.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name) { this.name = name; }

    public string name { get; }
    public int nameHash => Animator.StringToHash(name);
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>A float parameter multiplying <see cref="speed"/>, or null.</summary>
    public string? speedParameter;
    public string tag = "";
    public float cycleOffset;
    /// <summary>Loops regardless of the clip's wrap mode when set; null follows the clip.</summary>
    public bool? loop;
    public readonly List<AnimatorStateTransition> transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition { destinationState = destination, hasExitTime = hasExitTime };
        transitions.Add(t);
        return t;
    }

    internal bool Loops => loop ?? (motion?.isLooping ?? false);
    internal float Length => motion is { } m && m.length > 0f ? m.length : 1f;
}
