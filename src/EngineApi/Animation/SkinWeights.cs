namespace EngineApi;

/// <summary>How many bones may move each vertex of a skinned mesh.</summary>
public enum SkinWeights
{
    /// <summary>As many as the mesh carries (up to four).</summary>
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}
