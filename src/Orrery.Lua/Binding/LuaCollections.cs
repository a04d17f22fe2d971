using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Lists, arrays, dictionaries and sets as read-only views in Lua (called by generated code): the collection's own
/// userdata (one per live collection, as for any object), whose metatable answers <c>#</c>, indexing (lists from
/// 1, dictionaries by key, sets by element: <c>true</c> or nil), <c>ipairs</c>, <c>pairs</c> and <c>Count</c>, and
/// refuses assignments. Nothing is copied: a view shows later changes. The pushers and the key reader are the
/// generated ones of the element type, so elements cross as single values do.
/// </summary>
public static class LuaCollections
{
    public static void PushList<T>(IntPtr L, IList<T>? list, Action<IntPtr, T> push)
    {
        if (list is null) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        var views = state.Classes.Views;
        if (!views.Knows(list.GetType())) views.Add(L, list.GetType(), new ListView<T>(list.GetType(), push, readOnly: false));
        state.Objects.Push(L, list);
    }

    public static void PushReadOnlyList<T>(IntPtr L, IReadOnlyList<T>? list, Action<IntPtr, T> push)
    {
        if (list is null) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        var views = state.Classes.Views;
        if (!views.Knows(list.GetType())) views.Add(L, list.GetType(), new ListView<T>(list.GetType(), push, readOnly: true));
        state.Objects.Push(L, list);
    }

    public static void PushDictionary<TKey, TValue>(IntPtr L, IDictionary<TKey, TValue>? dictionary, LuaKeyReader<TKey> readKey,
        Action<IntPtr, TKey> pushKey, Action<IntPtr, TValue> pushValue)
    {
        if (dictionary is null) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        var views = state.Classes.Views;
        if (!views.Knows(dictionary.GetType())) views.Add(L, dictionary.GetType(), new DictionaryView<TKey, TValue>(readKey, pushKey, pushValue, readOnly: false));
        state.Objects.Push(L, dictionary);
    }

    public static void PushReadOnlyDictionary<TKey, TValue>(IntPtr L, IReadOnlyDictionary<TKey, TValue>? dictionary,
        LuaKeyReader<TKey> readKey, Action<IntPtr, TKey> pushKey, Action<IntPtr, TValue> pushValue)
    {
        if (dictionary is null) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        var views = state.Classes.Views;
        if (!views.Knows(dictionary.GetType()))
            views.Add(L, dictionary.GetType(), new DictionaryView<TKey, TValue>(readKey, pushKey, pushValue, readOnly: true));
        state.Objects.Push(L, dictionary);
    }

    public static void PushSet<T>(IntPtr L, ISet<T>? set, LuaKeyReader<T> readKey, Action<IntPtr, T> push)
    {
        if (set is null) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        var views = state.Classes.Views;
        if (!views.Knows(set.GetType())) views.Add(L, set.GetType(), new SetView<T>(readKey, push, readOnly: false));
        state.Objects.Push(L, set);
    }

    public static void PushReadOnlySet<T>(IntPtr L, IReadOnlySet<T>? set, LuaKeyReader<T> readKey, Action<IntPtr, T> push)
    {
        if (set is null) { lua_pushnil(L); return; }
        var state = LuaState.FromHandle(L);
        var views = state.Classes.Views;
        if (!views.Knows(set.GetType())) views.Add(L, set.GetType(), new SetView<T>(readKey, push, readOnly: true));
        state.Objects.Push(L, set);
    }

    // ---- tables passed where a collection is expected ----

    /// <summary>A new list of the array part of the table at <paramref name="idx"/> (1..#t), each element read by
    /// <paramref name="read"/>; nil gives null. (A view passed back is its collection, which generated code takes first.)</summary>
    public static List<T>? ToList<T>(IntPtr L, int idx, Func<IntPtr, int, T> read)
    {
        if (!TableOrNil(L, idx, "List<" + CollectionViews.NameOf(typeof(T)) + ">")) return null;
        int a = lua_absindex(L, idx);
        int n = (int)lua_objlen(L, a);
        var list = new List<T>(n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, a, i);
            list.Add(Element(L, a, "element " + i, read));
        }
        return list;
    }

    /// <summary>A new dictionary of every entry of the table at <paramref name="idx"/>; nil gives null.</summary>
    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(IntPtr L, int idx, Func<IntPtr, int, TKey> readKey,
        Func<IntPtr, int, TValue> readValue) where TKey : notnull
    {
        if (!TableOrNil(L, idx, "Dictionary<" + CollectionViews.NameOf(typeof(TKey)) + ", " + CollectionViews.NameOf(typeof(TValue)) + ">")) return null;
        int a = lua_absindex(L, idx);
        var d = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        while (lua_next(L, a) != 0)
        {
            lua_pushvalue(L, -2);
            string where = "key " + KeyText(L, -1);
            TKey k = Element(L, a, where, readKey);
            d[k] = Element(L, a, "value at " + where, readValue, pop: false);
            lua_settop(L, -2);
        }
        return d;
    }

    /// <summary>A new set from the table at <paramref name="idx"/>, in either form a script writes one: the keys of
    /// entries whose value is <c>true</c> (<c>{ red = true }</c>), and the values of the other entries
    /// (<c>{ "red", "blue" }</c>); nil gives null.</summary>
    public static HashSet<T>? ToSet<T>(IntPtr L, int idx, Func<IntPtr, int, T> read)
    {
        if (!TableOrNil(L, idx, "HashSet<" + CollectionViews.NameOf(typeof(T)) + ">")) return null;
        int a = lua_absindex(L, idx);
        var set = new HashSet<T>();
        lua_pushnil(L);
        while (lua_next(L, a) != 0)
        {
            bool isKey = lua_type(L, -1) == LUA_TBOOLEAN && lua_toboolean(L, -1) != 0;
            if (isKey) { lua_settop(L, -2); lua_pushvalue(L, -1); }
            string where = (isKey ? "key " : "value at key ") + KeyText(L, -2);
            set.Add(Element(L, a, where, read));
        }
        return set;
    }

    private static bool TableOrNil(IntPtr L, int idx, string expected)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return false;
        if (t != LUA_TTABLE) throw LuaMarshal.Mismatch(L, idx, expected + " (a table)");
        return true;
    }

    /// <summary>Reads the value on top of the stack (then pops it, unless <paramref name="pop"/> is false), naming the
    /// argument at <paramref name="arg"/> and the entry in a bad value's message.</summary>
    private static T Element<T>(IntPtr L, int arg, string entry, Func<IntPtr, int, T> read, bool pop = true)
    {
        try { return read(L, lua_gettop(L)); }
        catch (LuaArgumentException e)
        {
            string m = e.Message;
            int open = m.IndexOf('(');
            throw new LuaArgumentException("bad argument #" + arg + " (" + entry + ": " + (open >= 0 ? m[(open + 1)..].TrimEnd(')') : m) + ")");
        }
        finally { if (pop) lua_settop(L, -2); }
    }

    private static string KeyText(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => "'" + lua_tostring(L, idx) + "'",
        LUA_TNUMBER => LuaMarshal.ToAny(L, idx)?.ToString() ?? "?",
        _ => luaL_typename(L, idx),
    };

    /// <summary>A number without a fraction: what an integer key of a dictionary or set takes (<c>d[1.5]</c> is nil,
    /// not <c>d[1]</c>).</summary>
    public static bool IsIntegral(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, idx);
        return d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18;
    }
}
