using System.Numerics;

namespace EngineApi;

/// <summary>Conversions between screen pixels and rect-transform local coordinates.</summary>
public static class RectGeometry
{
    /// <summary>
    /// The point of the rectangle's plane under <paramref name="screenPoint"/> (pixels, origin bottom-left), in
    /// <paramref name="rect"/>'s local space. Screen-space canvases pass no camera. False when the plane is edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        var world = rect.localToWorldMatrix;
        if (camera is null)
        {
            Matrix4x4.Invert(world, out var inv);
            var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
            localPoint = new Vector2(p.X, p.Y);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        var origin = Vector3.Transform(Vector3.Zero, world);
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, world));
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - ray.origin, normal) / denom;
        var hit = ray.GetPoint(t);
        Matrix4x4.Invert(world, out var winv);
        var l = Vector3.Transform(hit, winv);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Whether a screen point is inside the rectangle.</summary>
    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(rect, screenPoint, camera, out var l) && rect.rect.Contains(l);
}
