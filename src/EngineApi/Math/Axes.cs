using System.Numerics;

namespace EngineApi;

/// <summary>The engine's world axes (see README.md in this folder): Y up, X right, +Z forward.</summary>
public static class Axes
{
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Down => new(0, -1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);
}
