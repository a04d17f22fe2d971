namespace EngineApi;

/// <summary>An integer 2D vector (sizes, pixel positions).</summary>
public readonly record struct Vector2Int(int x, int y);
