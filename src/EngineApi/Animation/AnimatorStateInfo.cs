namespace EngineApi;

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
