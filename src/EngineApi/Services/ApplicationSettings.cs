namespace EngineApi;

/// <summary>Settings the program hands to <see cref="Application.Configure"/> at start-up.</summary>
public sealed record ApplicationSettings
{
    /// <summary>Package identifier, e.g. "com.example.game": letters, digits, '.', '_' and '-', not starting with '.'.</summary>
    public string identifier { get; init; } = "com.orrery.game";
    public string productName { get; init; } = "Orrery";
    public string version { get; init; } = "1.0";
    public BuildKind buildKind { get; init; } = BuildKind.Editor;
    /// <summary>The application's data folder (program content); default: the program's folder.</summary>
    public string? dataPath { get; init; }
    /// <summary>The streaming assets (package assets folder, or a folder of the same layout); default: dataPath/"StreamingAssets".</summary>
    public string? streamingAssetsPath { get; init; }
    /// <summary>The per-user writable folder; default: $XDG_DATA_HOME (or ~/.local/share)/orrery/&lt;identifier&gt;.</summary>
    public string? persistentDataPath { get; init; }
}
