using System.Numerics;

namespace EngineApi;

/// <summary>A half-line from <see cref="origin"/> along the normalised <see cref="direction"/>.</summary>
public struct Ray
{
    public Vector3 origin;
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = Vector3.Normalize(direction); }

    public Vector3 direction { readonly get => _direction; set => _direction = Vector3.Normalize(value); }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>Where a ray met a collider. <see cref="collider"/> is the engine object hit (null when nothing was hit).</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
}

public enum TouchState { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen during a frame.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchState phase;
}
