namespace EngineApi;

/// <summary>What a clip or curve does past its end. <see cref="Once"/> and <see cref="Clamp"/> are the same mode.</summary>
public enum ClipWrap
{
    /// <summary>Take the mode of the clip (on a player) or clamp (on a curve).</summary>
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Stay at the last value and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>When a clip player stops sampling while its object is out of view.</summary>
public enum ClipPlayerCulling
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}

/// <summary>Which clock an animator advances with.</summary>
public enum AnimatorClock
{
    Normal = 0,
    /// <summary>Advanced in the physics step.</summary>
    AnimatePhysics = 1,
    /// <summary>Advanced with unscaled time.</summary>
    UnscaledTime = 2,
}

/// <summary>What an animator does while none of its renderers is visible.</summary>
public enum AnimatorCulling
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>The state of an animator's recorder.</summary>
public enum RecorderState
{
    Offline = 0,
    Playback = 1,
    Record = 2,
}

/// <summary>The type of an animator parameter.</summary>
public enum AnimParamKind
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>How many bones may move each vertex of a skinned mesh.</summary>
public enum SkinWeights
{
    /// <summary>As many as the mesh carries (up to four).</summary>
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}
