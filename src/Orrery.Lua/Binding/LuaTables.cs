using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Lua tables on the stack, for framework code that builds or reads one field by field (packets, batches, helper
/// tables) without a <see cref="LuaTable"/> handle per table and without the native API. Every access is raw:
/// no metamethod runs, so nothing here can raise inside Lua. <c>t</c> is the table's stack index; a relative
/// index (-1) is taken before the call pushes anything. The setters pop what they store; the <c>Push…</c> readers
/// push one value. The typed readers leave the stack as they found it, also when they throw; their errors name the
/// field (<c>"field 'name' …"</c>, <c>"field [3] …"</c>) because a caller's message is only as good as that.
/// </summary>
public static unsafe class LuaTables
{
    /// <summary>Pushes a new table with room for <paramref name="arraySize"/> elements 1..n and
    /// <paramref name="mapSize"/> other keys (sized once: no rehash while it is filled), and gives its absolute index.</summary>
    public static int PushNew(IntPtr L, int arraySize = 0, int mapSize = 0)
    {
        lua_createtable(L, arraySize, mapSize);
        return lua_gettop(L);
    }

    /// <summary>The length operator's value, raw: the border of the array part (strings: their byte count).</summary>
    public static int Length(IntPtr L, int t) => (int)lua_objlen(L, t);

    /// <summary>The table's pairs, raw: see <see cref="LuaTablePairs"/>.</summary>
    public static LuaTablePairs Pairs(IntPtr L, int t) => new(L, lua_absindex(L, t), lua_gettop(L));

    /// <summary>Whether the table has a metatable (whose <c>__index</c> / <c>__newindex</c> a raw access would skip).</summary>
    public static bool HasMetatable(IntPtr L, int t)
    {
        if (lua_getmetatable(L, t) == 0) return false;
        lua_settop(L, -2);
        return true;
    }

    // ---- stores: the value on top, or one of the common kinds ----

    /// <summary>Pops the top value into <c>t[i]</c>.</summary>
    public static void SetIndex(IntPtr L, int t, int i)
    {
        t = lua_absindex(L, t);
        lua_rawseti(L, t, i);
    }

    /// <summary>Pops the top value into <c>t[key]</c>.</summary>
    public static void SetField(IntPtr L, int t, string key)
    {
        t = lua_absindex(L, t);
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, t);
    }

    /// <summary>Pops a key and then a value above it (value on top) into <c>t[key]</c>.</summary>
    public static void SetPair(IntPtr L, int t)
    {
        t = lua_absindex(L, t);
        lua_rawset(L, t);
    }

    public static void SetIndex(IntPtr L, int t, int i, double v) { t = lua_absindex(L, t); lua_pushnumber(L, v); lua_rawseti(L, t, i); }
    public static void SetIndex(IntPtr L, int t, int i, bool v) { t = lua_absindex(L, t); lua_pushboolean(L, v ? 1 : 0); lua_rawseti(L, t, i); }
    public static void SetIndex(IntPtr L, int t, int i, string? v) { t = lua_absindex(L, t); lua_pushstring(L, v); lua_rawseti(L, t, i); }
    public static void SetIndex(IntPtr L, int t, int i, ReadOnlySpan<byte> v) { t = lua_absindex(L, t); lua_pushbytes(L, v); lua_rawseti(L, t, i); }

    public static void SetField(IntPtr L, int t, string key, double v) { t = lua_absindex(L, t); lua_pushstring(L, key); lua_pushnumber(L, v); lua_rawset(L, t); }
    public static void SetField(IntPtr L, int t, string key, bool v) { t = lua_absindex(L, t); lua_pushstring(L, key); lua_pushboolean(L, v ? 1 : 0); lua_rawset(L, t); }
    public static void SetField(IntPtr L, int t, string key, string? v) { t = lua_absindex(L, t); lua_pushstring(L, key); lua_pushstring(L, v); lua_rawset(L, t); }
    public static void SetField(IntPtr L, int t, string key, ReadOnlySpan<byte> v) { t = lua_absindex(L, t); lua_pushstring(L, key); lua_pushbytes(L, v); lua_rawset(L, t); }

    // ---- reads that push ----

    /// <summary>Pushes <c>t[i]</c> and gives its type.</summary>
    public static LuaType PushIndex(IntPtr L, int t, int i)
    {
        lua_rawgeti(L, t, i);
        return (LuaType)lua_type(L, -1);
    }

    /// <summary>Pushes <c>t[key]</c> and gives its type.</summary>
    public static LuaType PushField(IntPtr L, int t, string key)
    {
        t = lua_absindex(L, t);
        lua_pushstring(L, key);
        lua_rawget(L, t);
        return (LuaType)lua_type(L, -1);
    }

    /// <summary>Pushes the table under <paramref name="key"/> and gives its absolute index; nil pushes nothing and
    /// gives 0; another value is an error naming the field.</summary>
    public static int PushTable(IntPtr L, int t, string key)
    {
        LuaType type = PushField(L, t, key);
        return Table(L, type, key, 0);
    }

    /// <summary>As <see cref="PushTable(IntPtr, int, string)"/>, for <c>t[i]</c>.</summary>
    public static int PushTable(IntPtr L, int t, int i)
    {
        LuaType type = PushIndex(L, t, i);
        return Table(L, type, null, i);
    }

    private static int Table(IntPtr L, LuaType type, string? key, int i)
    {
        if (type == LuaType.Table) return lua_gettop(L);
        lua_settop(L, -2);
        if (type == LuaType.Nil) return 0;
        throw Wrong(key, i, "table", type, L);
    }

    // ---- typed reads: nil gives the fallback, another type is an error naming the field ----

    public static double GetNumber(IntPtr L, int t, string key, double fallback = 0) => Number(L, PushField(L, t, key), key, 0, fallback);
    public static double GetNumber(IntPtr L, int t, int i, double fallback = 0) => Number(L, PushIndex(L, t, i), null, i, fallback);
    public static bool GetBoolean(IntPtr L, int t, string key, bool fallback = false) => Boolean(L, PushField(L, t, key), key, 0, fallback);
    public static bool GetBoolean(IntPtr L, int t, int i, bool fallback = false) => Boolean(L, PushIndex(L, t, i), null, i, fallback);
    public static string? GetString(IntPtr L, int t, string key) => Text(L, PushField(L, t, key), key, 0);
    public static string? GetString(IntPtr L, int t, int i) => Text(L, PushIndex(L, t, i), null, i);
    public static byte[]? GetBytes(IntPtr L, int t, string key) => Bytes(L, PushField(L, t, key), key, 0);
    public static byte[]? GetBytes(IntPtr L, int t, int i) => Bytes(L, PushIndex(L, t, i), null, i);

    private static double Number(IntPtr L, LuaType type, string? key, int i, double fallback)
    {
        double v = type == LuaType.Number ? lua_tonumber(L, -1) : fallback;
        lua_settop(L, -2);
        if (type is LuaType.Number or LuaType.Nil) return v;
        throw Wrong(key, i, "number", type, L);
    }

    private static bool Boolean(IntPtr L, LuaType type, string? key, int i, bool fallback)
    {
        bool v = type == LuaType.Boolean ? lua_toboolean(L, -1) != 0 : fallback;
        lua_settop(L, -2);
        if (type is LuaType.Boolean or LuaType.Nil) return v;
        throw Wrong(key, i, "boolean", type, L);
    }

    private static string? Text(IntPtr L, LuaType type, string? key, int i)
    {
        string? v = type == LuaType.String ? LuaMarshal.ToString(L, -1) : null;
        lua_settop(L, -2);
        if (type is LuaType.String or LuaType.Nil) return v;
        throw Wrong(key, i, "string", type, L);
    }

    private static byte[]? Bytes(IntPtr L, LuaType type, string? key, int i)
    {
        byte[]? v = type == LuaType.String ? LuaStack.StringBytes(L, -1).ToArray() : null;
        lua_settop(L, -2);
        if (type is LuaType.String or LuaType.Nil) return v;
        throw Wrong(key, i, "string", type, L);
    }

    private static LuaArgumentException Wrong(string? key, int i, string expected, LuaType got, IntPtr L) =>
        new("field " + (key is null ? "[" + i + "]" : "'" + key + "'") + " (" + expected + " expected, got " +
            (got == LuaType.None ? "no value" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(lua_typename(L, (int)got))) + ")");
}
