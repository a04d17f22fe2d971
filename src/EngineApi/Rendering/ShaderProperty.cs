/*
 * Numbers shader parameter names from 0 in order of first request, comparing them by exact case.
 * Known names resolve without the lock; adding a name or reading the list takes it. Ids depend on
 * request order, so persist names instead.
 */
using System.Collections.Concurrent;

namespace EngineApi;

/// <summary>Process-wide numbering of shader parameter names, so hot paths compare integers, not strings.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly object s_lock = new();

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ids.TryGetValue(name, out int id)) return id;
        lock (s_lock)
        {
            // Another thread may have added the name since the first lookup; without this check it
            // would get two ids.
            if (s_ids.TryGetValue(name, out id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        // The unsigned cast also rejects negative ids: -1 yields "#-1".
        lock (s_lock) return (uint)id < (uint)s_names.Count ? s_names[id] : "#" + id;
    }

    private static readonly HashSet<int> s_scaleOffset = new();

    /// <summary>True for names ending in "_ST" (texture scale and offset), whose default is (1, 1, 0, 0).</summary>
    internal static bool IsScaleOffset(int id)
    {
        lock (s_lock)
        {
            if (s_scaleOffset.Contains(id)) return true;
            if ((uint)id < (uint)s_names.Count && s_names[id].EndsWith("_ST", StringComparison.Ordinal)) { s_scaleOffset.Add(id); return true; }
            return false;
        }
    }

    /// <summary>
    /// Must stay below the collections and lock, since initializers run in textual order and ToId
    /// uses them.
    /// </summary>
    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int MainTexST = ToId("_MainTex_ST");
    public static readonly int Color = ToId("_Color");
}
