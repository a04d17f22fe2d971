using System.Numerics;

namespace Orrery;

/// <summary>The conversions of the property accessors' setters, and their error for a value they cannot assign.
/// Lua numbers cross as long (integral) or double and vectors as the type the script built, so a setter takes
/// any number for a numeric or enumeration property and any vector for a vector property.</summary>
internal static class AccessorValue
{
    public static InvalidCastException Mismatch(object? value, string owner, string property, string expected) =>
        new($"FastSetter: {owner}.{property} takes a {expected}, not {(value is null ? "null" : value.GetType().FullName)}");

    public static float ToSingle(object? value, string owner, string property) => value switch
    {
        float f => f,
        double d => (float)d,
        long l => l,
        int n => n,
        _ => throw Mismatch(value, owner, property, "float"),
    };

    public static double ToDouble(object? value, string owner, string property) => value switch
    {
        double d => d,
        float f => f,
        long l => l,
        int n => n,
        _ => throw Mismatch(value, owner, property, "double"),
    };

    public static int ToInt32(object? value, string owner, string property)
    {
        long l = ToInt64(value, owner, property, "int");
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : throw OutOfRange(l, owner, property, "int");
    }

    public static uint ToUInt32(object? value, string owner, string property)
    {
        long l = ToInt64(value, owner, property, "uint");
        return l is >= 0 and <= uint.MaxValue ? (uint)l : throw OutOfRange(l, owner, property, "uint");
    }

    /// <summary>A whole number of any boxed numeric type; a fraction is refused, not rounded.</summary>
    public static long ToInt64(object? value, string owner, string property, string expected) => value switch
    {
        long l => l,
        int n => n,
        uint u => u,
        short s => s,
        byte b => b,
        double d when d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18 => (long)d,
        float f when f == MathF.Floor(f) && f >= long.MinValue && f < 9.2233720368547758E18f => (long)f,
        Enum e => System.Convert.ToInt64(e),
        _ => throw Mismatch(value, owner, property, expected),
    };

    public static Vector2 ToVector2(object? value, string owner, string property) => value switch
    {
        Vector2 v => v,
        Vector3 v => new Vector2(v.X, v.Y),
        Vector4 v => new Vector2(v.X, v.Y),
        _ => throw Mismatch(value, owner, property, "Vector2"),
    };

    public static Vector3 ToVector3(object? value, string owner, string property) => value switch
    {
        Vector3 v => v,
        Vector2 v => new Vector3(v, 0),
        Vector4 v => new Vector3(v.X, v.Y, v.Z),
        _ => throw Mismatch(value, owner, property, "Vector3"),
    };

    public static Vector4 ToVector4(object? value, string owner, string property) => value switch
    {
        Vector4 v => v,
        Vector3 v => new Vector4(v, 0),
        Vector2 v => new Vector4(v, 0, 0),
        _ => throw Mismatch(value, owner, property, "Vector4"),
    };

    private static InvalidCastException OutOfRange(long value, string owner, string property, string expected) =>
        new($"FastSetter: {owner}.{property} takes a {expected}; {value} is out of its range");
}
