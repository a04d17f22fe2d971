using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>A Lua table kept alive through a registry reference.</summary>
public class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, IntPtr L, int idx) : base(state, L, idx) { }

    private protected override string Kind => "table";

    /// <summary>t[key], honouring metatables (a failing <c>__index</c> is reported and gives null).</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            lua_pushstring(L, key);
            LuaState.SafeGetTable(L, top);
            object? v = LuaMarshal.ToAny(L, -1);
            lua_settop(L, top - 1);
            return v;
        }
        set
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            try
            {
                lua_pushstring(L, key);
                LuaMarshal.PushAny(L, value);
                LuaState.SafeSetTable(L, top);
            }
            finally { lua_settop(L, top - 1); }
        }
    }

    /// <summary>t[index], honouring metatables.</summary>
    public object? this[long index]
    {
        get
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            lua_pushinteger(L, index);
            LuaState.SafeGetTable(L, top);
            object? v = LuaMarshal.ToAny(L, -1);
            lua_settop(L, top - 1);
            return v;
        }
        set
        {
            IntPtr L = PushSelf();
            int top = lua_gettop(L);
            try
            {
                lua_pushinteger(L, index);
                LuaMarshal.PushAny(L, value);
                LuaState.SafeSetTable(L, top);
            }
            finally { lua_settop(L, top - 1); }
        }
    }

    /// <summary>t[key] converted to T (a function as <see cref="LuaFunction"/>, a table as <see cref="LuaTable"/>, …).</summary>
    public T? Get<T>(string key)
    {
        IntPtr L = PushSelf();
        int top = lua_gettop(L);
        try
        {
            lua_pushstring(L, key);
            LuaState.SafeGetTable(L, top);
            return LuaMarshal.ToValue<T>(L, -1);
        }
        finally { lua_settop(L, top - 1); }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null when the value there is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr L = PushSelf();
        int top = lua_gettop(L);
        lua_pushstring(L, key);
        LuaState.SafeGetTable(L, top);
        var f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(State, L, -1) : null;
        lua_settop(L, top - 1);
        return f;
    }

    /// <summary>The length operator's raw result (the array part, 1..n).</summary>
    public int Length
    {
        get
        {
            IntPtr L = PushSelf();
            int n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>All keys and values (raw iteration), converted.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        IntPtr L = PushSelf();
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            object? k = LuaMarshal.ToAny(L, -2);
            object? v = LuaMarshal.ToAny(L, -1);
            if (k is not null) list.Add(new(k, v));
            lua_settop(L, -2);
        }
        lua_settop(L, t - 1);
        return list;
    }
}
