/*
 * Draws a texture as one quad over the rectangle; setting the texture or uvRect marks the mesh
 * dirty, so the next GetMesh rebuilds it.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>Shows any texture — a render texture too — with a uv rectangle.</summary>
public class UIRawImage : UIGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    public Texture? texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }
    public override Texture? mainTexture => _texture;

    /// <summary>
    /// The uv edges go straight to the corners: a uvRect of (0, 0, 2, 1) runs u from 0 to 2.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh) =>
        AddRectQuad(vh, rectTransform.rect, color, new Vector2(_uvRect.xMin, _uvRect.yMin), new Vector2(_uvRect.xMax, _uvRect.yMax));
}
