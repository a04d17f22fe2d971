using System.Text;
using EngineApi;

namespace Game;

/// <summary>Hierarchy helpers on transforms: find by name, first child, layers, the path from the top.</summary>
public static class TransformExt
{
    /// <summary>The first transform named <paramref name="childName"/> (ordinal), depth first from <paramref name="transform"/>
    /// itself, inactive ones included; none when no name matches.</summary>
    public static Transform? FindByName(this Transform transform, string childName)
    {
        if (transform is null) return null;
        if (string.Equals(transform.name, childName, StringComparison.Ordinal)) return transform;
        for (int i = 0; i < transform.childCount; i++)
            if (FindByName(transform.GetChild(i), childName) is { } hit) return hit;
        return null;
    }

    public static Transform? FirstChild(this Transform transform) => transform is not null && transform.childCount > 0 ? transform.GetChild(0) : null;

    /// <summary>Puts the object on <paramref name="layer"/>, and with <paramref name="recursive"/> every descendant too (inactive included).</summary>
    public static void SetLayer(this Transform transform, int layer, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.gameObject.layer = layer;
        if (!recursive) return;
        for (int i = 0; i < transform.childCount; i++) SetLayer(transform.GetChild(i), layer, true);
    }

    /// <summary>As <see cref="SetLayer(Transform, int, bool)"/> with the layer by name; a name the layer table lacks is an error naming it.</summary>
    public static void SetLayer(this Transform transform, string layerName, bool recursive)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException("SetLayer: no layer named \"" + layerName + "\"", nameof(layerName));
        SetLayer(transform, layer, recursive);
    }

    /// <summary>The names from the top-most ancestor down to <paramref name="transform"/>, joined by "/".</summary>
    public static string FindPath(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
