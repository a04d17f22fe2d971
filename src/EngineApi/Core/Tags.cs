namespace EngineApi;

/// <summary>The table of tags a game object may carry. "Untagged" is the default.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string EditorOnly = "EditorOnly";

    /// <summary>The tags every game has.</summary>
    public static readonly IReadOnlyList<string> BuiltIn = [Untagged, MainCamera, Player, EditorOnly];

    private static readonly HashSet<string> s_defined = new(BuiltIn, StringComparer.Ordinal);

    public static bool IsDefined(string tag) { lock (s_defined) return s_defined.Contains(tag); }

    public static void Define(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) throw new ArgumentException("A tag must be a non-empty name", nameof(tag));
        lock (s_defined) s_defined.Add(tag);
    }

    public static string[] All { get { lock (s_defined) return s_defined.ToArray(); } }
}
