using System.Globalization;
using EngineApi;

namespace Game;

/// <summary>Finding children by name and loading templates by path.</summary>
public static class CommonUtility
{
    /// <summary>The object of the first transform (<paramref name="go"/>'s own, then its descendants depth first;
    /// inactive ones only with <paramref name="includeInactive"/>) whose name equals <paramref name="childname"/>
    /// under the current culture's comparison; none when <paramref name="go"/> is none or nothing matches.</summary>
    public static GameObject? findChildByName(GameObject? go, string childname, bool includeInactive)
    {
        if (go is null || !Object.IsAlive(go)) return null;
        return Find(go.transform, childname, includeInactive, top: true)?.gameObject;
    }

    private static Transform? Find(Transform t, string name, bool includeInactive, bool top)
    {
        if (!top && !includeInactive && !t.gameObject.activeInHierarchy) return null;
        if ((top ? includeInactive || t.gameObject.activeInHierarchy : true) && string.Compare(t.name, name, CultureInfo.CurrentCulture, CompareOptions.None) == 0) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name, includeInactive, false) is { } hit) return hit;
        return null;
    }

    /// <summary>The template at <paramref name="path"/> among the loaded bundles' assets (its full path, "assets/…",
    /// or its short name), or none. The program has no built-in templates of its own: its content is its bundles.</summary>
    public static GameObject? loadObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var b in ContentBundle.GetAllLoadedBundles())
            if (b.Contains(path) && b.LoadAsset<GameObject>(path) is { } t) return t;
        return null;
    }
}
