/*
 * Holds one layer's states and the transitions that can start from any of them. States are added
 * under unique names, and FindState later turns a name hash back into a state.
 */
namespace EngineApi;

/// <summary>A layer: its states, the default state, transitions from any state, a weight.</summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name) { this.name = name; }

    public string name { get; }
    public float defaultWeight = 1f;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        foreach (var s in states)
            if (s.name == name) throw new ArgumentException("Layer '" + this.name + "' already has a state named '" + name + "'", nameof(name));
        var st = new AnimatorState(name) { motion = motion };
        states.Add(st);
        // The first state added becomes the default unless one was already set.
        defaultState ??= st;
        return st;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int hash)
    {
        // Accepts either hash form: in layer "Base", state "Run" matches the hash of "Run" or of
        // "Base.Run". The first match in list order wins.
        foreach (var s in states) if (s.nameHash == hash || Animator.StringToHash(name + "." + s.name) == hash) return s;
        return null;
    }
}
