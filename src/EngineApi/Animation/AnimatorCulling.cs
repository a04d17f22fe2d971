namespace EngineApi;

/// <summary>What an animator does while none of its renderers is visible.</summary>
public enum AnimatorCulling
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
