namespace EngineApi;

/// <summary>How the program was built and is run.</summary>
public enum BuildKind
{
    /// <summary>Working from a content folder on the desktop.</summary>
    Editor = 0,
    /// <summary>A development build of the package.</summary>
    Development = 1,
    /// <summary>A release build.</summary>
    Release = 2,
}
