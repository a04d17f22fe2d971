namespace EngineApi;

/// <summary>The type of an animator parameter.</summary>
public enum AnimParamKind
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}
