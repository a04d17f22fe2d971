using System.Text.Json;
using Orrery;

namespace OrreryEditor;

/// <summary>
/// The game's configuration records: "config.json" (animator states, their clips, the camera settings) and
/// "animClips.json" (each clip's length in seconds), both at the package root.
/// </summary>
public sealed class GameConfig
{
    public const string ConfigFile = "config.json";
    public const string ClipsFile = "animClips.json";

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public Dictionary<string, Dictionary<string, AnimatorEntryConfig>>? animators2;
    public Dictionary<string, Dictionary<string, bool>>? animators_ms;
    public CommonConfig? common;
    public Dictionary<string, double>? animClips;

    public static GameConfig? instance;

    /// <summary>Reads both files from the package again, stores the result as <see cref="instance"/> and
    /// returns it.</summary>
    /// <exception cref="FileNotFoundException">The package has no "config.json" or no "animClips.json".</exception>
    /// <exception cref="JsonException">A file is not JSON of the records' shape.</exception>
    public static GameConfig Get()
    {
        string config = FileUtils.GetStringFromStreamingAssets(ConfigFile) ?? throw new FileNotFoundException("the package has no " + ConfigFile, ConfigFile);
        string clips = FileUtils.GetStringFromStreamingAssets(ClipsFile) ?? throw new FileNotFoundException("the package has no " + ClipsFile, ClipsFile);
        return instance = Parse(config, clips);
    }

    /// <summary>The records from the two files' text.</summary>
    /// <exception cref="JsonException">A text is not JSON of the records' shape.</exception>
    public static GameConfig Parse(string configJson, string clipsJson)
    {
        var c = JsonSerializer.Deserialize<GameConfig>(configJson, Json) ?? new GameConfig();
        c.animClips = JsonSerializer.Deserialize<Dictionary<string, double>>(clipsJson, Json);
        return c;
    }

    /// <summary>The length of the clip the state plays; 0 when the controller, the state, its clip or the
    /// clip's length is missing.</summary>
    public float getClipLength(string controllerName, string stateName)
    {
        if (animators2 is null || controllerName is null || !animators2.TryGetValue(controllerName, out var states) || states is null) return 0;
        if (stateName is null || !states.TryGetValue(stateName, out var entry) || entry?.clip is not { } clip) return 0;
        return animClips is not null && animClips.TryGetValue(clip, out double length) ? (float)length : 0;
    }
}
