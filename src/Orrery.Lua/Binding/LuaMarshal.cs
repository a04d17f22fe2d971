// CONTRACT STUB — the runtime implementation replaces the bodies; the signatures are what generated code calls.
using System.Numerics;
using EngineApi;

namespace Orrery.Lua;

/// <summary>Reads arguments from and pushes results onto the Lua stack of <c>L</c>.
/// Readers throw <see cref="LuaArgumentException"/> naming the argument index and the expected type on a mismatch.
/// Numeric readers and pushers allocate nothing.</summary>
public static unsafe class LuaMarshal
{
    /// <summary>The number of values on the stack (the argument count of the function being called).</summary>
    public static int ArgCount(IntPtr L) => throw new NotImplementedException();

    // ---- type tests, used to pick an overload (by argument count, then by these) ----
    public static bool IsNil(IntPtr L, int idx) => throw new NotImplementedException();
    public static bool IsNumber(IntPtr L, int idx) => throw new NotImplementedException();
    public static bool IsBoolean(IntPtr L, int idx) => throw new NotImplementedException();
    public static bool IsString(IntPtr L, int idx) => throw new NotImplementedException();
    public static bool IsTable(IntPtr L, int idx) => throw new NotImplementedException();
    public static bool IsFunction(IntPtr L, int idx) => throw new NotImplementedException();
    /// <summary>True when the value is nil or a userdata whose object is a T; for value types, a table convertible to T.</summary>
    public static bool Is<T>(IntPtr L, int idx) => throw new NotImplementedException();

    // ---- readers ----
    public static bool ToBoolean(IntPtr L, int idx) => throw new NotImplementedException();
    public static int ToInt32(IntPtr L, int idx) => throw new NotImplementedException();
    public static long ToInt64(IntPtr L, int idx) => throw new NotImplementedException();
    public static float ToSingle(IntPtr L, int idx) => throw new NotImplementedException();
    public static double ToDouble(IntPtr L, int idx) => throw new NotImplementedException();
    public static string? ToString(IntPtr L, int idx) => throw new NotImplementedException();
    /// <summary>A Lua string byte for byte.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx) => throw new NotImplementedException();
    public static T ToEnum<T>(IntPtr L, int idx) where T : struct, Enum => throw new NotImplementedException();
    /// <summary>The object behind a userdata (nil gives null).</summary>
    public static T? ToObject<T>(IntPtr L, int idx) where T : class => throw new NotImplementedException();
    /// <summary>Any value converted to its natural .NET form (number → double, or long when integral, string, bool, object, handles for tables and functions).</summary>
    public static object? ToAny(IntPtr L, int idx) => throw new NotImplementedException();
    public static Vector2 ToVector2(IntPtr L, int idx) => throw new NotImplementedException();
    public static Vector3 ToVector3(IntPtr L, int idx) => throw new NotImplementedException();
    public static Vector4 ToVector4(IntPtr L, int idx) => throw new NotImplementedException();
    public static Quaternion ToQuaternion(IntPtr L, int idx) => throw new NotImplementedException();
    public static Color ToColor(IntPtr L, int idx) => throw new NotImplementedException();
    public static Color32 ToColor32(IntPtr L, int idx) => throw new NotImplementedException();
    public static Rect ToRect(IntPtr L, int idx) => throw new NotImplementedException();
    public static Bounds ToBounds(IntPtr L, int idx) => throw new NotImplementedException();
    public static LuaTable? ToTable(IntPtr L, int idx) => throw new NotImplementedException();
    public static LuaFunction? ToFunction(IntPtr L, int idx) => throw new NotImplementedException();
    /// <summary>A delegate made from a Lua function (Action, Action&lt;int&gt;, Action&lt;bool&gt;, Action&lt;float&gt;, Action&lt;object&gt;, Action&lt;T1,T2&gt;, Func&lt;...&gt;).</summary>
    public static T? ToDelegate<T>(IntPtr L, int idx) where T : Delegate => throw new NotImplementedException();
    /// <summary>A Lua array table (1..n) converted element by element.</summary>
    public static T[]? ToArray<T>(IntPtr L, int idx) => throw new NotImplementedException();

    // ---- pushers ----
    public static void PushNil(IntPtr L) => throw new NotImplementedException();
    public static void Push(IntPtr L, bool v) => throw new NotImplementedException();
    public static void Push(IntPtr L, int v) => throw new NotImplementedException();
    public static void Push(IntPtr L, long v) => throw new NotImplementedException();
    public static void Push(IntPtr L, float v) => throw new NotImplementedException();
    public static void Push(IntPtr L, double v) => throw new NotImplementedException();
    public static void Push(IntPtr L, string? v) => throw new NotImplementedException();
    public static void Push(IntPtr L, byte[]? v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Vector2 v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Vector3 v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Vector4 v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Quaternion v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Color v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Color32 v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Rect v) => throw new NotImplementedException();
    public static void Push(IntPtr L, Bounds v) => throw new NotImplementedException();
    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum => throw new NotImplementedException();
    /// <summary>One userdata per live object: pushing the same object twice gives the same userdata.</summary>
    public static void PushObject(IntPtr L, object? o) => throw new NotImplementedException();
    /// <summary>Any value by its runtime type (the generic path; generated code prefers the typed pushers).</summary>
    public static void PushAny(IntPtr L, object? o) => throw new NotImplementedException();
    public static void PushArray<T>(IntPtr L, T[]? a) => throw new NotImplementedException();

    /// <summary>Writes a value-type argument back into the caller's Lua table at <paramref name="idx"/> (for ref/out parameters).</summary>
    public static void WriteBack(IntPtr L, int idx, Vector3 v) => throw new NotImplementedException();
    public static void WriteBack(IntPtr L, int idx, Bounds v) => throw new NotImplementedException();
}

/// <summary>A bad argument from Lua: the message names the index and the expected type.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);

public static class LuaErrors
{
    /// <summary>Leaves the exception's message on the stack and returns the negative count the trampoline raises.</summary>
    public static int Raise(IntPtr L, Exception e) => throw new NotImplementedException();
    /// <summary>Overload resolution found nothing: "No matched override function to call".</summary>
    public static int NoOverload(IntPtr L) => throw new NotImplementedException();
}
