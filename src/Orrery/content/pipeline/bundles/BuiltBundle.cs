namespace Orrery.Content.Pipeline.Bundles;

/// <summary>A bundle as the build produced it (or found it in the cache): its bytes, the bundles its assets
/// reference, and its rows of the lookup tables.</summary>
public sealed class BuiltBundle
{
    public required string name { get; init; }
    public required string key { get; init; }
    public required byte[] bytes { get; init; }
    public string[] dependencies { get; init; } = [];
    public Dictionary<string, string> images { get; init; } = [];
    public Dictionary<string, string> materials { get; init; } = [];
    public Dictionary<string, string> waterCubemaps { get; init; } = [];
    public Dictionary<string, string> sprites { get; init; } = [];
    /// <summary>The files of other bundles' assets that went into it (placed templates, checked shaders,
    /// picked sprites), relative to the game folder.</summary>
    public string[] reads { get; init; } = [];
    /// <summary>False when the bundle came from the cache unchanged.</summary>
    public bool rebuilt { get; init; }
}
