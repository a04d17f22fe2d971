namespace EngineApi;

/// <summary>A snapshot of a layer's running cross-fade.</summary>
public struct AnimatorTransitionInfo
{
    public float normalizedTime;
    public float duration;
    public int nameHash;
}
