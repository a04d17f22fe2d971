using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orrery;

/// <summary>
/// The name the game's own per-user folder is made from (saves, downloaded bundles): by default the game
/// folder's name, or <c>IDENTIFIER = "com.example.coinrun"</c> in "config.lua". The build reads it and writes it
/// to the package as "app.json"; the Player gives it to the engine before the boot, so each game keeps its data
/// apart ($XDG_DATA_HOME/orrery/IDENTIFIER).
/// </summary>
public static partial class GameIdentity
{
    public const string FileName = "app.json";

    /// <summary>The identifier of a game folder and the line of "config.lua" that set it (0: the folder's name).
    /// An <c>IDENTIFIER</c> assignment the build cannot read as one plain string is an error naming its line.</summary>
    /// <exception cref="FormatException">The assignment is not a plain string, or not a valid identifier.</exception>
    public static (string Identifier, int Line) Of(string gameFolder, string? configText)
    {
        if (configText is not null)
        {
            string[] lines = configText.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (!Assignment().IsMatch(lines[i])) continue;
                var m = Literal().Match(lines[i]);
                if (!m.Success)
                    throw new FormatException("config.lua:" + (i + 1) + ": IDENTIFIER must be one plain string on its line (IDENTIFIER = \"com.example.game\"): the build reads it to name the game's data folder");
                string id = m.Groups["id"].Value;
                if (Problem(id) is { } problem) throw new FormatException("config.lua:" + (i + 1) + ": IDENTIFIER \"" + id + "\" " + problem);
                return (id, i + 1);
            }
        }
        string name = Regex.Replace(Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder))).ToLowerInvariant(), "[^a-z0-9._-]+", "-").TrimStart('.', '-');
        return (name.Length == 0 ? "game" : name[..Math.Min(name.Length, 200)], 0);
    }

    /// <summary>Why <paramref name="id"/> cannot name a folder, or null.</summary>
    public static string? Problem(string id)
    {
        if (id.Length == 0 || id.Length > 200) return "must be 1 to 200 characters";
        if (id[0] == '.') return "must not start with '.'";
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return "may hold only letters, digits, '.', '_' and '-'";
        return null;
    }

    public static byte[] Write(string identifier) => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["identifier"] = identifier });

    /// <summary>The identifier in a package's "app.json", or null when the bytes hold none that is valid.</summary>
    public static string? Read(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            return d is not null && d.TryGetValue("identifier", out var id) && id is not null && Problem(id) is null ? id : null;
        }
        catch (JsonException) { return null; }
    }

    [GeneratedRegex(@"^\s*IDENTIFIER\s*=")]
    private static partial Regex Assignment();

    [GeneratedRegex(@"^\s*IDENTIFIER\s*=\s*(?<q>[""'])(?<id>[^""'\\]*)\k<q>\s*;?\s*(--.*)?$")]
    private static partial Regex Literal();
}
