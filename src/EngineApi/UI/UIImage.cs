using System.Numerics;

namespace EngineApi;

/// <summary>Shows a sprite (or a plain colour without one) stretched over its rectangle.</summary>
public class UIImage : UIGraphic
{
    private Sprite? _sprite;
    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    public override Texture? mainTexture => _sprite?.texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        if (_sprite is null) { AddRectQuad(vh, r, color, Vector2.Zero, Vector2.One); return; }
        AddRectQuad(vh, r, color, _sprite.uvMin, _sprite.uvMax);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        rectTransform.sizeDelta = _sprite.rect.size;
        SetVerticesDirty();
    }
}
