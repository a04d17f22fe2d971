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

    /// <summary>A number without a fraction: what an integer key of a dictionary or set takes (<c>d[1.5]</c> is nil,
    /// not <c>d[1]</c>).</summary>
    public static bool IsIntegral(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, idx);
        return d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18;
    }
}
