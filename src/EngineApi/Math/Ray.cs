/*
 * Pairs an origin with a direction that the constructor and setter both normalise, so the distance
 * given to GetPoint is a true length.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>A half-line from <see cref="origin"/> along the normalised <see cref="direction"/>.</summary>
public struct Ray
{
    public Vector3 origin;
    /// <summary>
    /// A default Ray bypasses normalising and holds a zero direction.
    /// </summary>
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = Vector3.Normalize(direction); }

    public Vector3 direction { readonly get => _direction; set => _direction = Vector3.Normalize(value); }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
