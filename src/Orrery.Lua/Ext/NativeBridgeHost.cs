using System.Collections.Concurrent;

namespace Orrery.Lua.Ext;

/// <summary>Outcome codes of <c>luaj.callStaticMethod</c>; a script receives <c>false, code</c> for a failure.</summary>
public enum NativeBridgeStatus
{
    Success = 0,
    /// <summary>An argument has a type that cannot cross the bridge (a table, a userdata, a thread).</summary>
    InvalidArguments = -1,
    /// <summary>No handler is registered for the class.</summary>
    ClassNotFound = -2,
    /// <summary>The class has handlers, but none for the method.</summary>
    MethodNotFound = -3,
    /// <summary>The handler threw; the exception is logged.</summary>
    CallFailed = -4,
}

/// <summary>A Lua function passed as an argument of <c>luaj.callStaticMethod</c>: its bridge function id, with
/// one hold taken for the receiver, who calls it with <see cref="LuaExt.CCLuaJavaBridge_callLuaFunctionById(int, string?)"/>
/// and drops the hold with <see cref="LuaExt.CCLuaJavaBridge_releaseLuaFunctionById"/>.</summary>
public readonly record struct LuaFunctionId(int Id);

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

/// <summary>A handler of static calls; its result (null, bool, a number, a string) goes back to the script.</summary>
public delegate object? NativeStaticMethod(NativeCall call);

/// <summary>
/// The native side of the script bridge: handlers of <c>luaj.callStaticMethod(className, methodName, args, sig)</c>,
/// registered by class and method name (exact, case-sensitive). The desktop stand-in of the platform side
/// registers its handlers here. Safe to use from any thread.
/// </summary>
public static class NativeBridgeHost
{
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, NativeStaticMethod>> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the handler of <paramref name="className"/>.<paramref name="methodName"/>.</summary>
    public static void Register(string className, string methodName, NativeStaticMethod handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(handler);
        s_classes.GetOrAdd(className, _ => new ConcurrentDictionary<string, NativeStaticMethod>(StringComparer.Ordinal))[methodName] = handler;
    }

    /// <summary>Removes one handler; true when there was one.</summary>
    public static bool Unregister(string className, string methodName)
    {
        if (!s_classes.TryGetValue(className, out var methods) || !methods.TryRemove(methodName, out _)) return false;
        if (methods.IsEmpty) s_classes.TryRemove(new KeyValuePair<string, ConcurrentDictionary<string, NativeStaticMethod>>(className, methods));
        return true;
    }

    /// <summary>Removes every handler.</summary>
    public static void Clear() => s_classes.Clear();

    /// <summary>Finds the handler of a call.</summary>
    public static NativeBridgeStatus Resolve(string className, string methodName, out NativeStaticMethod? handler)
    {
        handler = null;
        if (!s_classes.TryGetValue(className, out var methods) || methods.IsEmpty) return NativeBridgeStatus.ClassNotFound;
        return methods.TryGetValue(methodName, out handler) ? NativeBridgeStatus.Success : NativeBridgeStatus.MethodNotFound;
    }
}
