using System.Collections.Frozen;

namespace Orrery;

/// <summary>Builds the name → case-number tables of the property accessors.</summary>
internal static class AccessorNames
{
    /// <summary>A read-only hash table holding exactly <paramref name="names"/>, each mapped to its position. Built
    /// once per accessor function; a frozen table picks its hashing for the names it holds (often a few
    /// characters of each), so a look-up costs a fraction of a general dictionary's.</summary>
    public static FrozenDictionary<string, int> Table(params ReadOnlySpan<string> names)
    {
        var table = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) table.Add(names[i], i);
        return table.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
