/*
 * Builds a world-space capsule, as two end-sphere centres and a radius, from local sizes and the
 * object's transform.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="height"/> long in total along <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z) with <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;

    public int direction
    {
        get => _direction;
        set
        {
            // The cast turns negative values into large ones, so one comparison rejects both sides
            // of 0 to 2.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
        }
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        Vector3 axis = _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Axes.Up };
        float axisScale = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        // The cross-section stays round under uneven scale by taking the larger of the two scales
        // across the axis.
        float radialScale = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Abs(radius) * radialScale;
        // Distance from the centre to each end-sphere centre. Height 2 and radius 0.5 at scale 1
        // give 0.5; a height below twice the radius gives 0, which leaves a sphere.
        float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - r);
        var c = t.TransformPoint(center);
        var worldAxis = Vector3.Transform(axis, t.rotation);
        shape = WorldShape.Capsule(c - worldAxis * half, c + worldAxis * half, r);
    }
}
