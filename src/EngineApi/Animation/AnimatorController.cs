namespace EngineApi;

/// <summary>A controller asset an <see cref="Animator"/> runs.</summary>
public abstract class RuntimeAnimatorController : Object
{
    /// <summary>Every clip the controller's states use.</summary>
    public abstract AnimationClip[] animationClips { get; }
}

/// <summary>A named skeleton description; kept for content (this engine animates transforms directly).</summary>
public sealed class Avatar : Object
{
    public Avatar() { name = "Avatar"; }
    public Avatar(string name, bool isHuman = false) { this.name = name; this.isHuman = isHuman; }
    public bool isValid => true;
    public bool isHuman { get; }
}

/// <summary>A parameter of a controller: its name, type and default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimParamKind type = AnimParamKind.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionTest
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>One test of a transition.</summary>
public struct AnimatorCondition
{
    public ConditionTest mode;
    public string parameter;
    public float threshold;

    public AnimatorCondition(ConditionTest mode, string parameter, float threshold = 0f)
    {
        this.mode = mode; this.parameter = parameter; this.threshold = threshold;
    }
}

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
        foreach (var s in states) if (s.nameHash == hash || Animator.StringToHash(name + "." + s.name) == hash) return s;
        return null;
    }
}

/// <summary>A controller made of layers and parameters (built in code or loaded from content).</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorController() { name = "Animator Controller"; }
    public AnimatorController(string name) { this.name = name; }

    public readonly List<AnimatorControllerLayer> layers = new();
    public readonly List<AnimatorControllerParameter> parameters = new();

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        if (layers.Count > 0) l.defaultWeight = 0f;
        layers.Add(l);
        return l;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimParamKind type)
    {
        foreach (var p in parameters)
            if (p.name == name) throw new ArgumentException("Controller '" + this.name + "' already has a parameter named '" + name + "'", nameof(name));
        var par = new AnimatorControllerParameter { name = name, type = type };
        parameters.Add(par);
        return par;
    }

    public override AnimationClip[] animationClips
    {
        get
        {
            var set = new List<AnimationClip>();
            foreach (var l in layers)
                foreach (var s in l.states)
                    if (s.motion is { } m && !set.Contains(m)) set.Add(m);
            return set.ToArray();
        }
    }
}

/// <summary>A snapshot of a layer's state: which state, how far (normalised time counts loops), its speed and tag.</summary>
public struct AnimatorStateInfo
{
    public int fullPathHash;
    public int shortNameHash;
    public float normalizedTime;
    public float length;
    public float speed;
    public float speedMultiplier;
    public int tagHash;
    public bool loop;

    public readonly int nameHash => fullPathHash;
    /// <summary>Whether the state is called <paramref name="name"/> (its short name, or "Layer.State").</summary>
    public readonly bool IsName(string name) { int h = Animator.StringToHash(name); return h == shortNameHash || h == fullPathHash; }
    public readonly bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}

/// <summary>A snapshot of a layer's running cross-fade.</summary>
public struct AnimatorTransitionInfo
{
    public float normalizedTime;
    public float duration;
    public int nameHash;
}
