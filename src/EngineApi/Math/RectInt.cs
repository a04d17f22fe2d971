namespace EngineApi;

/// <summary>An integer rectangle in pixels (x, y of the bottom-left corner).</summary>
public readonly record struct RectInt(int x, int y, int width, int height);
