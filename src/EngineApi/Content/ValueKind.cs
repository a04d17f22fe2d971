namespace EngineApi.Content;

/// <summary>The kinds of value content may give a component property (see <see cref="PropertySchema.kind"/>).</summary>
public enum ValueKind
{
    Bool, Int, Float, String, Enum, Vector2, Vector3, Vector4, Quaternion, Color, Color32,
    Rect, Bounds,
    /// <summary>An asset: mesh, material, texture, cube map, shader, sprite, font, clip, controller, data asset, template.</summary>
    AssetRef,
    /// <summary>A game object or component inside the same tree, remapped when a template is instantiated.</summary>
    ObjectRef,
    /// <summary>A one-dimensional array of one of the other kinds (<see cref="PropertySchema.element"/>).</summary>
    Array,
    /// <summary>A 4x4 matrix (a skinned renderer's bind poses).</summary>
    Matrix4x4,
    /// <summary>Up to four bone indices and weights of one vertex (a skinned renderer's weights).</summary>
    BoneWeight,
}
