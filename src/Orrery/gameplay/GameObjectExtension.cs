using EngineApi;

namespace Game;

/// <summary>Layer setting on scene objects (as <see cref="TransformExt.SetLayer(Transform, int, bool)"/>).</summary>
public static class GameObjectExtension
{
    public static void SetLayer(this GameObject parent, int layer, bool includeChildren)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.transform.SetLayer(layer, includeChildren);
    }
}
