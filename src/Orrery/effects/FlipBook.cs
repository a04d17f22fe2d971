using System.Numerics;
using EngineApi;

/// <summary>Where frame k of a grid of frames sits on a sheet: frame 0 top-left, then left to right, then downwards.</summary>
internal static class FlipBook
{
    public static Vector2 Scale(int xCount, int yCount) => new(1f / xCount, 1f / yCount);

    public static Vector2 Offset(int k, int xCount, int yCount, Vector2 texScale)
    {
        int column = k % xCount, row = k / xCount;
        return new Vector2(texScale.X * column, texScale.Y * (yCount - row - 1));
    }
}
