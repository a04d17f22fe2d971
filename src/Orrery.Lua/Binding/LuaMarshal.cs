using System.Numerics;
using System.Runtime.CompilerServices;
using EngineApi;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>Reads arguments from and pushes results onto the Lua stack of <c>L</c>.
/// Readers throw <see cref="LuaArgumentException"/> naming the argument index and the expected type on a mismatch.
/// Numeric readers and pushers allocate nothing.</summary>
public static unsafe class LuaMarshal
{
    /// <summary>Number of arguments (the stack height of the calling function).</summary>
    public static int ArgCount(IntPtr L) => lua_gettop(L);

    // ---- type tests, used to pick an overload (by argument count, then by these) ----
    public static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    public static bool IsBoolean(IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    public static bool IsString(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;
    public static bool IsTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool IsFunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>True when the value is nil or a userdata whose object is a T; for value types, a table convertible to T.</summary>
    public static bool Is<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
            if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(float) || typeof(T) == typeof(double)
                || typeof(T) == typeof(short) || typeof(T) == typeof(byte) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong)
                || typeof(T).IsEnum)
                return t == LUA_TNUMBER;
            TableValueKind k = LuaValueLibrary.KindOf(typeof(T));
            if (k != TableValueKind.None) return t == LUA_TTABLE && LuaValueLibrary.IsKind(L, idx, k);
            return t == LUA_TUSERDATA && ObjectCache.TryGetObject(L, idx, out object? v) && v is T;
        }
        if (t <= LUA_TNIL) return true;
        if (typeof(T) == typeof(string)) return t == LUA_TSTRING;
        if (typeof(T) == typeof(byte[])) return t == LUA_TSTRING;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE;
        if (typeof(T) == typeof(LuaFunction)) return t == LUA_TFUNCTION;
        if (typeof(T) == typeof(object)) return true;
        if (typeof(T) == typeof(Type)) return LuaState.FromHandle(L).Classes.TryGetType(L, idx, out _);
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
            return t == LUA_TFUNCTION || (ObjectCache.TryGetObject(L, idx, out object? d) && d is T);
        return t == LUA_TUSERDATA && ObjectCache.TryGetObject(L, idx, out object? o) && o is T;
    }

    // ---- readers ----

    public static bool ToBoolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t <= LUA_TNIL) return false;
        throw Mismatch(L, idx, "boolean");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr L, int idx)
    {
        // one call on the common path: a non-zero result is a number (or a numeric string)
        double d = lua_tonumber(L, idx);
        if (d != 0 || lua_isnumber(L, idx) != 0) return (int)d;
        throw Mismatch(L, idx, "number");
    }

    public static long ToInt64(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER && lua_isnumber(L, idx) == 0) throw Mismatch(L, idx, "number");
        double d = lua_tonumber(L, idx);
        // lua_tointeger goes through a 32-bit path on some builds; keep the full range of doubles
        return d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 ? (long)d : lua_tointeger(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(IntPtr L, int idx)
    {
        double d = lua_tonumber(L, idx);
        if (d != 0 || lua_isnumber(L, idx) != 0) return (float)d;
        throw Mismatch(L, idx, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int idx)
    {
        double d = lua_tonumber(L, idx);
        if (d != 0 || lua_isnumber(L, idx) != 0) return d;
        throw Mismatch(L, idx, "number");
    }

    /// <summary>A string (a number is converted as Lua prints it); nil gives null.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            byte* p = lua_tolstring_fast(L, idx, out nuint len);
            return len <= ShortString ? Short(p, (int)len) : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
        }
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TNUMBER)
        {
            lua_pushvalue(L, idx);              // convert a copy, not the argument in place
            string? s = lua_tostring(L, -1);
            lua_settop(L, -2);
            return s;
        }
        throw Mismatch(L, idx, "string");
    }

    // Short strings (property names, tags, keys a script passes every frame) come from a small per-thread cache keyed
    // by their bytes, so that passing the same name again allocates nothing.
    private const int ShortString = 32;
    private sealed class CachedString(byte[] bytes, string text) { public readonly byte[] Bytes = bytes; public readonly string Text = text; }
    [ThreadStatic] private static CachedString?[]? s_strings;

    private static string Short(byte* p, int len)
    {
        uint h = 2166136261;
        for (int i = 0; i < len; i++) h = (h ^ p[i]) * 16777619;
        var cache = s_strings ??= new CachedString?[256];
        ref CachedString? slot = ref cache[h & 255];
        var span = new ReadOnlySpan<byte>(p, len);
        if (slot is { } c && span.SequenceEqual(c.Bytes)) return c.Text;
        string text = System.Text.Encoding.UTF8.GetString(p, len);
        slot = new CachedString(span.ToArray(), text);
        return text;
    }

    /// <summary>A Lua string byte for byte.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TSTRING) throw Mismatch(L, idx, "string");
        byte* p = lua_tolstring_fast(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static T ToEnum<T>(IntPtr L, int idx) where T : struct, Enum
    {
        if (lua_type(L, idx) != LUA_TNUMBER && lua_isnumber(L, idx) == 0) throw Mismatch(L, idx, typeof(T).Name + " (number)");
        return EnumBits<T>.FromInt64((long)lua_tonumber(L, idx));
    }

    /// <summary>The object behind a userdata (nil gives null).</summary>
    public static T? ToObject<T>(IntPtr L, int idx) where T : class
    {
        if (ObjectCache.TryGetObject(L, idx, out object? o))
        {
            if (o is T t) return t;
            throw Mismatch(L, idx, TypeName(typeof(T)), o is null ? null : TypeName(o.GetType()));
        }
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        if (typeof(T) == typeof(Type) && LuaState.FromHandle(L).Classes.TryGetType(L, idx, out Type cls)) return (T)(object)cls;
        if (typeof(T) == typeof(object) || typeof(T) == typeof(string) || typeof(T) == typeof(LuaTable) || typeof(T) == typeof(LuaFunction))
            if (ToAny(L, idx) is T any) return any;
        throw Mismatch(L, idx, TypeName(typeof(T)));
    }

    /// <summary>The object behind a userdata of this VM, or null for any other value (no type test, no error):
    /// for hot paths that test the type themselves with a non-generic cast.</summary>
    public static object? ToObjectOrNull(IntPtr L, int idx) =>
        ObjectCache.TryGetObject(L, idx, out object? o) ? o : null;

    /// <summary>Any value converted to its natural .NET form (number → double, or long when integral, string, bool, object, handles for tables and functions).</summary>
    public static object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, idx);
                return d == Math.Floor(d) && d >= -9.007199254740992e15 && d <= 9.007199254740992e15 ? (object)(long)d : d;
            }
            case LUA_TSTRING:
            {
                byte* p = lua_tolstring_fast(L, idx, out nuint len);
                return System.Text.Encoding.UTF8.GetString(p, checked((int)len));
            }
            case LUA_TTABLE:
            {
                TableValueKind k = LuaValueLibrary.KindOfTable(L, idx);
                if (k != TableValueKind.None) return LuaValueLibrary.ReadBoxed(L, idx, k);
                return new LuaTable(LuaState.FromHandle(L), L, idx);
            }
            case LUA_TFUNCTION:
                return new LuaFunction(LuaState.FromHandle(L), L, idx);
            case LUA_TUSERDATA:
                return ObjectCache.TryGetObject(L, idx, out object? o) ? o : null;
            case LUA_TTHREAD:
                return new LuaThread(LuaState.FromHandle(L), L, idx);
            case LUA_TLIGHTUSERDATA:
                return (IntPtr)lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>The value converted to T (the typed generic path; no boxing for numbers, booleans and value types).</summary>
    public static T? ToValue<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(bool)) { bool v = lua_type(L, idx) != LUA_TBOOLEAN ? lua_type(L, idx) > LUA_TNIL : lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = IsNil(L, idx) ? 0 : ToInt32(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = IsNil(L, idx) ? 0 : ToInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = IsNil(L, idx) ? 0 : ToSingle(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = IsNil(L, idx) ? 0 : ToDouble(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = ToVector2(L, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = ToVector3(L, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = ToVector4(L, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = ToQuaternion(L, idx); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = ToColor(L, idx); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(Color32)) { var v = ToColor32(L, idx); return Unsafe.As<Color32, T>(ref v); }
        if (typeof(T) == typeof(Rect)) { var v = ToRect(L, idx); return Unsafe.As<Rect, T>(ref v); }
        if (typeof(T) == typeof(Bounds)) { var v = ToBounds(L, idx); return Unsafe.As<Bounds, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T?)(object?)ToString(L, idx);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)ToBytes(L, idx);
        if (typeof(T) == typeof(LuaTable)) return (T?)(object?)ToTable(L, idx);
        if (typeof(T) == typeof(LuaFunction)) return (T?)(object?)ToFunction(L, idx);
        if (typeof(T) == typeof(Type)) return (T?)(object?)ToType(L, idx);   // a class table, not an object
        if (typeof(T).IsEnum)
        {
            if (IsNil(L, idx)) return default;
            if (lua_type(L, idx) != LUA_TNUMBER) throw Mismatch(L, idx, typeof(T).Name + " (number)");
            return EnumFromInt64<T>((long)lua_tonumber(L, idx));
        }
        if (typeof(Delegate).IsAssignableFrom(typeof(T))) return DelegateFactory<T>.From(L, idx);
        object? o = ToAny(L, idx);
        if (o is null) return default;
        if (o is T t) return t;
        if (typeof(T).IsPrimitive || typeof(T) == typeof(decimal))
        {
            try { return (T)Convert.ChangeType(o, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        throw Mismatch(L, idx, TypeName(typeof(T)));
    }

    private static T EnumFromInt64<T>(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, T>(ref s); }
            case 4: { int i = (int)v; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    public static Vector2 ToVector2(IntPtr L, int idx) { Need(L, idx, "Vector2"); return LuaValueLibrary.ReadVector2(L, idx); }
    public static Vector3 ToVector3(IntPtr L, int idx) { Need(L, idx, "Vector3"); return LuaValueLibrary.ReadVector3(L, idx); }
    public static Vector4 ToVector4(IntPtr L, int idx) { Need(L, idx, "Vector4"); return LuaValueLibrary.ReadVector4(L, idx); }
    public static Quaternion ToQuaternion(IntPtr L, int idx) { Need(L, idx, "Quaternion"); return LuaValueLibrary.ReadQuaternion(L, idx); }
    public static Color ToColor(IntPtr L, int idx) { Need(L, idx, "Color"); return LuaValueLibrary.ReadColor(L, idx); }
    public static Color32 ToColor32(IntPtr L, int idx) { Need(L, idx, "Color32"); return LuaValueLibrary.ReadColor32(L, idx); }
    public static Rect ToRect(IntPtr L, int idx) { Need(L, idx, "Rect"); return LuaValueLibrary.ReadRect(L, idx); }
    public static Bounds ToBounds(IntPtr L, int idx) { Need(L, idx, "Bounds"); return LuaValueLibrary.ReadBounds(L, idx); }
    public static RaycastHit ToRaycastHit(IntPtr L, int idx) { Need(L, idx, "RaycastHit"); return LuaValueLibrary.ReadRaycastHit(L, idx); }
    public static Touch ToTouch(IntPtr L, int idx) { Need(L, idx, "Touch"); return LuaValueLibrary.ReadTouch(L, idx); }

    private static void Need(IntPtr L, int idx, string what)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw Mismatch(L, idx, what);
    }

    public static LuaTable? ToTable(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw Mismatch(L, idx, "table");
        return new LuaTable(LuaState.FromHandle(L), L, idx);
    }

    public static LuaFunction? ToFunction(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw Mismatch(L, idx, "function");
        return new LuaFunction(LuaState.FromHandle(L), L, idx);
    }

    /// <summary>A delegate made from a Lua function (Action, Action&lt;int&gt;, Action&lt;bool&gt;, Action&lt;float&gt;, Action&lt;object&gt;, Action&lt;T1,T2&gt;, Func&lt;...&gt;).</summary>
    public static T? ToDelegate<T>(IntPtr L, int idx) where T : Delegate => DelegateFactory<T>.From(L, idx);

    /// <summary>Teaches <see cref="ToDelegate{T}"/> a delegate type of its own (e.g. a custom callback type).</summary>
    public static void RegisterDelegate<T>(Func<LuaFunction, T> factory) where T : Delegate => DelegateFactory<T>.Factory = factory;

    /// <summary>A Lua array table (1..n) converted element by element.</summary>
    public static T[]? ToArray<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ObjectCache.TryGetObject(L, idx, out object? o) && o is T[] arr) return arr;
        if (typeof(T) == typeof(byte) && t == LUA_TSTRING) return (T[])(object)ToBytes(L, idx)!;
        if (t != LUA_TTABLE) throw Mismatch(L, idx, TypeName(typeof(T)) + "[] (table)");
        int a = lua_absindex(L, idx);
        int n = (int)lua_objlen(L, a);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, a, i + 1);
            try { result[i] = ToValue<T>(L, -1)!; }
            catch (LuaArgumentException e) { throw new LuaArgumentException("bad argument #" + a + " (element " + (i + 1) + ": " + e.Message + ")"); }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    // ---- pushers ----
    public static void PushNil(IntPtr L) => lua_pushnil(L);
    public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(IntPtr L, int v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, float v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, string? v) => lua_pushstring(L, v);
    public static void Push(IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else lua_pushbytes(L, v);
    }
    public static void Push(IntPtr L, Vector2 v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Vector3 v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Vector4 v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Quaternion v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Color v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Color32 v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Rect v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Bounds v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, RaycastHit v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, Touch v) => LuaValueLibrary.Push(L, v);
    public static void Push(IntPtr L, LuaHandle? h)
    {
        if (h is null) { lua_pushnil(L); return; }
        if (h.IsDisposed) throw new ObjectDisposedException(h.GetType().Name, "a disposed Lua handle cannot be pushed");
        if (!ReferenceEquals(LuaState.FromHandle(L), h.State)) throw new LuaException("a Lua handle cannot be pushed into another VM");
        h.Push(L);
    }

    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum => Push(L, EnumBits<T>.ToInt64(v));

    /// <summary>One userdata per live object: pushing the same object twice gives the same userdata.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        LuaState.FromHandle(L).Objects.Push(L, o);
    }

    /// <summary>Any value by its runtime type (the generic path; generated code prefers the typed pushers).</summary>
    public static void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case bool b: Push(L, b); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: Push(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case string s: lua_pushstring(L, s); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case Enum e: Push(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong or decimal: lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case char c: lua_pushstring(L, c.ToString()); return;
            case Vector2 v2: Push(L, v2); return;
            case Vector3 v3: Push(L, v3); return;
            case Vector4 v4: Push(L, v4); return;
            case Quaternion q: Push(L, q); return;
            case Color c: Push(L, c); return;
            case Color32 c32: Push(L, c32); return;
            case Rect r: Push(L, r); return;
            case Bounds bo: Push(L, bo); return;
            case RaycastHit h: Push(L, h); return;
            case Touch t: Push(L, t); return;
            case LuaHandle handle: Push(L, handle); return;
            case IntPtr p: lua_pushlightuserdata(L, (void*)p); return;
            case Delegate del when del.Target is LuaFunction fn && ReferenceEquals(fn.State, LuaState.FromHandle(L)) && !fn.IsDisposed:
                fn.Push(L); return;
            case Array a when a.Rank == 1 && o is not byte[]:
                PushArrayUntyped(L, a); return;
            default: PushObject(L, o); return;
        }
    }

    /// <summary>A typed value by its static type: numbers, booleans and value types without boxing.</summary>
    public static void PushValue<T>(IntPtr L, T v)
    {
        if (typeof(T) == typeof(bool)) { Push(L, Unsafe.As<T, bool>(ref v)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(long)) { Push(L, Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref v)); return; }
        if (typeof(T) == typeof(Vector2)) { Push(L, Unsafe.As<T, Vector2>(ref v)); return; }
        if (typeof(T) == typeof(Vector3)) { Push(L, Unsafe.As<T, Vector3>(ref v)); return; }
        if (typeof(T) == typeof(Vector4)) { Push(L, Unsafe.As<T, Vector4>(ref v)); return; }
        if (typeof(T) == typeof(Quaternion)) { Push(L, Unsafe.As<T, Quaternion>(ref v)); return; }
        if (typeof(T) == typeof(Color)) { Push(L, Unsafe.As<T, Color>(ref v)); return; }
        if (typeof(T) == typeof(Color32)) { Push(L, Unsafe.As<T, Color32>(ref v)); return; }
        if (typeof(T) == typeof(Rect)) { Push(L, Unsafe.As<T, Rect>(ref v)); return; }
        if (typeof(T) == typeof(Bounds)) { Push(L, Unsafe.As<T, Bounds>(ref v)); return; }
        if (typeof(T).IsEnum)
        {
            long bits = Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<T, byte>(ref v),
                2 => Unsafe.As<T, short>(ref v),
                4 => Unsafe.As<T, int>(ref v),
                _ => Unsafe.As<T, long>(ref v),
            };
            Push(L, bits);
            return;
        }
        PushAny(L, v);
    }

    public static void PushArray<T>(IntPtr L, T[]? a)
    {
        if (a is null) { lua_pushnil(L); return; }
        if (typeof(T) == typeof(byte)) { lua_pushbytes(L, (byte[])(object)a); return; }
        lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++)
        {
            PushValue(L, a[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    private static void PushArrayUntyped(IntPtr L, Array a)
    {
        lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++)
        {
            PushAny(L, a.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Writes a value-type argument back into the caller's Lua table at <paramref name="idx"/> (for ref/out parameters).</summary>
    public static void WriteBack(IntPtr L, int idx, Vector3 v) { Need(L, idx, "Vector3"); LuaValueLibrary.Write(L, idx, v); }
    public static void WriteBack(IntPtr L, int idx, Bounds v) { Need(L, idx, "Bounds"); LuaValueLibrary.Write(L, idx, v); }
    public static void WriteBack(IntPtr L, int idx, Vector2 v) { Need(L, idx, "Vector2"); LuaValueLibrary.Write(L, idx, v); }
    public static void WriteBack(IntPtr L, int idx, Quaternion v) { Need(L, idx, "Quaternion"); LuaValueLibrary.Write(L, idx, v); }
    public static void WriteBack(IntPtr L, int idx, Color v) { Need(L, idx, "Color"); LuaValueLibrary.Write(L, idx, v); }
    public static void WriteBack(IntPtr L, int idx, RaycastHit v) { Need(L, idx, "RaycastHit"); LuaValueLibrary.Write(L, idx, v); }

    // ---- errors ----

    internal static LuaArgumentException Mismatch(IntPtr L, int idx, string expected, string? got = null) =>
        new("bad argument #" + idx + " (" + expected + " expected, got " + (got ?? luaL_typename(L, idx)) + ")");

    internal static string TypeName(Type t) => t.FullName ?? t.Name;

    private static class EnumBits<T> where T : struct, Enum
    {
        public static long ToInt64(T v) => Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            _ => Unsafe.As<T, long>(ref v),
        };

        public static T FromInt64(long v) => EnumFromInt64<T>(v);
    }

    /// <summary>A params array: a table (or nil) as the only argument left is the array; otherwise every argument
    /// from <paramref name="idx"/> on is one element. A value table of the element's own kind is one element.</summary>
    public static T[]? ToParams<T>(IntPtr L, int idx)
    {
        int top = lua_gettop(L);
        if (top < idx) return [];
        if (top == idx)
        {
            int t = lua_type(L, idx);
            // a value table or a class table is one element, not the array
            bool element = (typeof(T).IsValueType && LuaValueLibrary.KindOf(typeof(T)) != TableValueKind.None)
                || (typeof(T) == typeof(Type) && t == LUA_TTABLE && LuaState.FromHandle(L).Classes.TryGetType(L, idx, out _));
            if (t <= LUA_TNIL || (t == LUA_TTABLE && !element)) return ToArray<T>(L, idx);
        }
        var a = new T[top - idx + 1];
        for (int i = 0; i < a.Length; i++) a[i] = ToValue<T>(L, idx + i)!;
        return a;
    }

    /// <summary>A character: the first of a one-character string, or a number as its code.</summary>
    public static char ToChar(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return (char)lua_tointeger(L, idx);
        string? s = ToString(L, idx);
        if (s is { Length: 1 }) return s[0];
        throw Mismatch(L, idx, "char (a one-character string)");
    }

    /// <summary>nil for no value, else the value through its own pusher.</summary>
    public static void PushNullable<T>(IntPtr L, T? v, Action<IntPtr, T> push) where T : struct
    {
        if (v is { } value) push(L, value); else lua_pushnil(L);
    }

    // ---- event handlers ----

    /// <summary>The handler to subscribe for the Lua function at <paramref name="idx"/>: the same delegate for the same
    /// function and event owner every time, so that <see cref="TakeHandler{T}"/> can unsubscribe it.</summary>
    public static T? ToHandler<T>(IntPtr L, int idx, object? owner, string eventName) where T : Delegate
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return ToDelegate<T>(L, idx);
        var state = LuaState.FromHandle(L);
        var key = (lua_topointer(L, idx), owner, eventName);
        if (state.Handlers.TryGetValue(key, out var known)) return (T)known.Handler;
        var d = ToDelegate<T>(L, idx)!;
        state.Handlers[key] = (d, new LuaFunction(state, L, idx));   // keeps the function, so its address stays its own
        return d;
    }

    /// <summary>The handler <see cref="ToHandler{T}"/> made for the function (null when none), forgotten.</summary>
    public static T? TakeHandler<T>(IntPtr L, int idx, object? owner, string eventName) where T : Delegate
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return ToDelegate<T>(L, idx);
        var state = LuaState.FromHandle(L);
        var key = (lua_topointer(L, idx), owner, eventName);
        if (!state.Handlers.Remove(key, out var known)) return null;
        known.Function.Dispose();
        return (T)known.Handler;
    }

    // ---- classes passed by their class table ----

    /// <summary>True for nil or a class table (<c>EngineApi.Camera</c>): what a <see cref="Type"/> parameter takes.
    /// Not generic, so that it is not the shared code of a reference-type instantiation.</summary>
    public static bool IsClass(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t <= LUA_TNIL || (t == LUA_TTABLE && LuaState.FromHandle(L).Classes.TryGetTypeOfTable(L, idx, out _))
            || (t == LUA_TUSERDATA && ObjectCache.TryGetObject(L, idx, out object? o) && o is Type);
    }

    /// <summary>The type of the class table at <paramref name="idx"/> (nil gives null).</summary>
    public static Type? ToType(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE && LuaState.FromHandle(L).Classes.TryGetTypeOfTable(L, idx, out Type cls)) return cls;
        if (t <= LUA_TNIL) return null;
        if (ObjectCache.TryGetObject(L, idx, out object? o) && o is Type type) return type;
        throw Mismatch(L, idx, "class (a class table such as EngineApi.Camera)");
    }

    // ---- structs without a table representation: a boxed copy in a userdata ----

    /// <summary>A copy of the struct in the userdata at <paramref name="idx"/>.</summary>
    public static T ToBoxed<T>(IntPtr L, int idx) where T : struct
    {
        if (ObjectCache.TryGetObject(L, idx, out object? o) && o is T t) return t;
        throw Mismatch(L, idx, TypeName(typeof(T)));
    }

    /// <summary>The struct inside the userdata at <paramref name="idx"/>, by reference: a member that changes it
    /// changes the script's copy.</summary>
    public static ref T UnboxSelf<T>(IntPtr L, int idx) where T : struct
    {
        if (ObjectCache.TryGetObject(L, idx, out object? o) && o is T) return ref Unsafe.Unbox<T>(o!);
        if (lua_type(L, idx) <= LUA_TNIL) throw new LuaArgumentException(TypeName(typeof(T)) + ": self is nil; call its members as v:Member(...) / v.field");
        throw Mismatch(L, idx, TypeName(typeof(T)));
    }

    /// <summary>Pushes a boxed copy of the struct (a new userdata each time).</summary>
    public static void PushBoxed<T>(IntPtr L, T v) where T : struct => PushObject(L, v);
}
