namespace Orrery;

/// <summary>Builds the name → case-number tables of the property accessors.</summary>
internal static class AccessorNames
{
    /// <summary>A table holding exactly <paramref name="names"/>, each mapped to its position, sized to fit.</summary>
    public static Dictionary<string, int> Table(params ReadOnlySpan<string> names)
    {
        var table = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) table.Add(names[i], i);
        return table;
    }
}
