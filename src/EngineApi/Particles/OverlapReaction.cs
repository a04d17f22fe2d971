namespace EngineApi;

/// <summary>What happens to particles inside or outside trigger colliders.</summary>
public enum OverlapReaction
{
    Ignore = 0,
    Kill = 1,
    Callback = 2,
}
