using System.Numerics;

namespace EngineApi;

/// <summary>
/// Scales a canvas so that a layout made for <see cref="referenceResolution"/> fits the screen: the scale follows
/// the width (<see cref="matchWidthOrHeight"/> 0), the height (1), or a blend in between (log-space average).
/// </summary>
public sealed class ReferenceResolutionScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(960, 640);
    public float matchWidthOrHeight { get; set; }

    public float ComputeScale(Vector2Int screen)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.x / referenceResolution.X), lh = MathF.Log2(screen.y / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    protected internal override void OnEnabled() => GetComponent<Canvas>()?.UpdateLayout();
}
