namespace Orrery.Lua.Ext;

/// <summary>One static call from a script to the native side.</summary>
/// <param name="ClassName">The class name as the script wrote it.</param>
/// <param name="MethodName">The method name.</param>
/// <param name="Args">The arguments in order: null, bool, double, string or <see cref="LuaFunctionId"/>.</param>
/// <param name="Signature">The method signature the script gave, or null.</param>
public sealed record NativeCall(string ClassName, string MethodName, object?[] Args, string? Signature)
{
    /// <summary>Argument <paramref name="index"/> (from 0) as a string; throws naming the argument when it is another type.</summary>
    public string GetString(int index) => Arg(index) as string ?? throw Mismatch(index, "a string");

    /// <summary>Argument <paramref name="index"/> as a number.</summary>
    public double GetNumber(int index) => Arg(index) is double d ? d : throw Mismatch(index, "a number");

    /// <summary>Argument <paramref name="index"/> as a 32-bit integer (a number without fraction, in range).</summary>
    public int GetInt(int index)
    {
        double d = GetNumber(index);
        return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : throw Mismatch(index, "an integer");
    }

    /// <summary>Argument <paramref name="index"/> as a boolean.</summary>
    public bool GetBool(int index) => Arg(index) is bool b ? b : throw Mismatch(index, "a boolean");

    /// <summary>Argument <paramref name="index"/> as a script function's id.</summary>
    public LuaFunctionId GetFunction(int index) => Arg(index) is LuaFunctionId f ? f : throw Mismatch(index, "a function");

    private object? Arg(int index) =>
        (uint)index < (uint)Args.Length ? Args[index] : throw new ArgumentException(ClassName + "." + MethodName + ": argument " + (index + 1) + " is missing (" + Args.Length + " given)");

    private ArgumentException Mismatch(int index, string expected) =>
        new(ClassName + "." + MethodName + ": argument " + (index + 1) + " must be " + expected + ", got " + (Args[index]?.GetType().Name ?? "nil"));
}
