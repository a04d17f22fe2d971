/*
 * Builds the layer and parameter lists that describe an animator's setup, and gathers the clips
 * used by the states of those layers. The add methods create an entry, append it and return it for
 * further setup.
 */
namespace EngineApi;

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
        // The first layer keeps the field default of 1; later ones start at 0 until the caller
        // raises the weight.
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
            // Keeps first-seen order, drops repeats and skips states without a motion.
            var set = new List<AnimationClip>();
            foreach (var l in layers)
                foreach (var s in l.states)
                    if (s.motion is { } m && !set.Contains(m)) set.Add(m);
            return set.ToArray();
        }
    }
}
