using System.Numerics;

namespace EngineApi;

/// <summary>A texture region with a pivot: what an image shows.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; }
    /// <summary>Region of the texture in pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    /// <summary>Edges kept unstretched when the sprite is sliced, in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private init; }
    /// <summary>How many of the sprite's pixels make one world unit.</summary>
    public float pixelsPerUnit { get; private init; } = 100f;

    private Sprite(Texture2D t, Rect r, Vector2 p, string name) { texture = t; rect = r; pivot = p; this.name = name; }

    /// <param name="texture">The texture the sprite shows a region of.</param>
    /// <param name="rect">The region, in pixels of the texture.</param>
    /// <param name="pivot">Normalised pivot (0..1 of the region).</param>
    /// <param name="pixelsPerUnit">How many of the sprite's pixels make one world unit; positive.</param>
    /// <param name="border">Edges kept unstretched when sliced, in pixels: left, bottom, right, top.</param>
    /// <param name="name">The sprite's name; the texture's when null.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string? name = null)
    {
        var s = Create(texture, rect, pivot, name);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Sprite '" + s.name + "' needs a positive pixels per unit, got " + pixelsPerUnit);
        return new Sprite(texture, s.rect, s.pivot, s.name) { pixelsPerUnit = pixelsPerUnit, border = border };
    }

    /// <param name="texture">The texture the sprite shows a region of.</param>
    /// <param name="rect">The region, in pixels of the texture.</param>
    /// <param name="pivot">Normalised pivot (0..1 of the region).</param>
    /// <param name="name">The sprite's name; the texture's when null.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), "Sprite rectangle " + rect + " is outside texture '" + texture.name + "' of " + texture.width + "x" + texture.height);
        return new Sprite(texture, rect, pivot * rect.size, name ?? texture.name);
    }

    internal Vector2 uvMin => new(rect.xMin / texture.width, rect.yMin / texture.height);
    internal Vector2 uvMax => new(rect.xMax / texture.width, rect.yMax / texture.height);
}
