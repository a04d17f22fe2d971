using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery;

/// <summary>
/// Reads and writes one field of the globals or of a table, and calls a function stored under one key or a
/// dotted path, without the caller touching the Lua stack. Reads and writes honour metamethods; since a
/// metamethod may raise, such accesses run as protected calls (a raised error is reported by the binding
/// layer's error handler and gives no value). Every operation leaves the stack as it found it.
/// </summary>
public static unsafe class LuaExtensions
{
    // Lua helpers, compiled once per VM and kept in its registry under these keys.
    private const string HelperSource = """
        local type, gmatch = type, string.gmatch
        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end
        local function path(t, p)
          for seg in gmatch(p, "[^.]+") do
            local tt = type(t)
            if tt ~= "table" and tt ~= "userdata" then return nil end
            t = t[seg]
          end
          return t
        end
        return get, set, path
        """;

    private enum Helper { Get, Set, Path }

    // ---- one-level reads ----

    /// <summary>The global named exactly <paramref name="field"/> (no path interpretation).</summary>
    public static object? getOneLevelField(LuaState state, string field)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        return PushField(L, stack.Top + 1, field) ? LuaMarshal.ToAny(L, -1) : null;
    }

    /// <summary>The value under <paramref name="field"/> of the table held by registry <paramref name="reference"/>.</summary>
    public static object? getOneLevelField(LuaState state, int reference, string field)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return PushField(L, stack.Top + 1, field) ? LuaMarshal.ToAny(L, -1) : null;
    }

    public static object? getOneLevelField(LuaTable table, string field) =>
        getOneLevelField(table.State, table.Reference, field);

    // ---- one-level writes ----

    /// <summary>Assigns <paramref name="o"/>, converted for the script side, under <paramref name="field"/> of the referenced table.</summary>
    public static void setOneLevelField(LuaState state, int reference, string field, object? o)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        lua_pushcfunction(L, LuaState.ErrorFunction);
        PushHelper(L, Helper.Set);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_pushstring(L, field);
        LuaMarshal.PushAny(L, o);
        PCall(L, 3, 0, stack.Top + 1);
    }

    public static void setOneLevelField(LuaTable table, string field, object? o) =>
        setOneLevelField(table.State, table.Reference, field, o);

    // ---- calls under one key of a table ----

    public static object? OneLevelCall(LuaTable table, string func) => CallField(table, func, 0, null, null, null, null);
    public static object? OneLevelCall(LuaTable table, string func, object? a1) => CallField(table, func, 1, a1, null, null, null);
    public static object? OneLevelCall(LuaTable table, string func, object?[]? args) => CallField(table, func, -1, null, null, null, args);

    // ---- calls of the global named exactly key ----

    public static object? OneLevelCall(LuaState state, string key) => CallGlobal(state, key, 0, null, null, null, null);
    public static object? OneLevelCall(LuaState state, string key, object? a1) => CallGlobal(state, key, 1, a1, null, null, null);
    public static object? OneLevelCall(LuaState state, string key, object? a1, object? a2) => CallGlobal(state, key, 2, a1, a2, null, null);
    public static object? OneLevelCall(LuaState state, string key, object? a1, object? a2, object? a3) => CallGlobal(state, key, 3, a1, a2, a3, null);
    public static object? OneLevelCall(LuaState state, string key, object?[]? args) => CallGlobal(state, key, -1, null, null, null, args);

    // ---- calls by dotted path ----

    public static object? Call(LuaTable table, string func) => Call(table, func, null);
    public static object? Call(LuaTable table, string func, object? a1) => Call(table, func, [a1]);

    /// <summary>Resolves <paramref name="func"/> as a dotted path from the table and calls it with the array's elements.</summary>
    public static object? Call(LuaTable table, string func, object?[]? args)
    {
        IntPtr L = table.State.Handle;
        using var stack = new LuaStackGuard(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, table.Reference);
        return PushPath(L, stack.Top + 1, func) ? CallTop(L, stack.Top, -1, null, null, null, args) : null;
    }

    /// <summary>Resolves <paramref name="key"/> as a dotted path from the globals (each segment one table
    /// lookup) and calls it; no value when it is not a function.</summary>
    public static object? Call(LuaState state, string key, object?[]? args)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        return PushPath(L, stack.Top + 1, key) ? CallTop(L, stack.Top, -1, null, null, null, args) : null;
    }

    /// <summary>Loads and runs the file at <paramref name="path"/>; returns the status (0 = success). A failure's
    /// message is logged; the stack is left as it was (results and messages are not left behind).</summary>
    public static int do_file(LuaState state, string path)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        lua_pushcfunction(L, LuaState.ErrorFunction);
        int status;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name) status = luaL_loadfile(L, p);
        if (status != 0)
            LogUtil.Error(lua_tostring(L, -1));
        else
            status = PCall(L, 0, LUA_MULTRET, stack.Top + 1);
        return status;
    }

    // ---- internals ----

    private static object? CallGlobal(LuaState state, string key, int n, object? a1, object? a2, object? a3, object?[]? args)
    {
        IntPtr L = state.Handle;
        using var stack = new LuaStackGuard(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        return PushField(L, stack.Top + 1, key) ? CallTop(L, stack.Top, n, a1, a2, a3, args) : null;
    }

    private static object? CallField(LuaTable table, string func, int n, object? a1, object? a2, object? a3, object?[]? args)
    {
        IntPtr L = table.State.Handle;
        using var stack = new LuaStackGuard(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, table.Reference);
        return PushField(L, stack.Top + 1, func) ? CallTop(L, stack.Top, n, a1, a2, a3, args) : null;
    }

    /// <summary>With the value to call on top (stack height top + 1), calls it if it is a function; n is the
    /// argument count of a1..a3, or -1 for the array. The caller's guard cuts the stack back.</summary>
    private static object? CallTop(IntPtr L, int top, int n, object? a1, object? a2, object? a3, object?[]? args)
    {
        if (lua_type(L, -1) != LUA_TFUNCTION) return null;
        lua_pushcfunction(L, LuaState.ErrorFunction);
        lua_insert(L, top + 1);                      // handler below the function
        int nargs;
        if (n < 0)
        {
            nargs = args?.Length ?? 0;
            lua_checkstack(L, nargs + 2);
            for (int i = 0; i < nargs; i++) LuaMarshal.PushAny(L, args![i]);
        }
        else
        {
            nargs = n;
            if (n > 0) LuaMarshal.PushAny(L, a1);
            if (n > 1) LuaMarshal.PushAny(L, a2);
            if (n > 2) LuaMarshal.PushAny(L, a3);
        }
        if (PCall(L, nargs, LUA_MULTRET, top + 1) != 0) return null;
        lua_remove(L, top + 1);
        return LuaState.TopObjects(L, top);
    }

    /// <summary>Replaces the table at <paramref name="tableIdx"/> (the top) by its value under <paramref name="key"/>.
    /// Tables without a metatable are read raw (nothing can raise); others through a protected call.</summary>
    private static bool PushField(IntPtr L, int tableIdx, string key)
    {
        if (lua_type(L, tableIdx) == LUA_TTABLE && lua_getmetatable(L, tableIdx) == 0)
        {
            lua_pushstring(L, key);
            lua_rawget(L, tableIdx);
            lua_replace(L, tableIdx);
            return true;
        }
        if (lua_gettop(L) > tableIdx) lua_settop(L, tableIdx);   // drop the metatable pushed above
        return ProtectedLookup(L, tableIdx, Helper.Get, key);
    }

    private static bool PushPath(IntPtr L, int tableIdx, string path) =>
        ProtectedLookup(L, tableIdx, Helper.Path, path);

    private static bool ProtectedLookup(IntPtr L, int tableIdx, Helper helper, string key)
    {
        lua_pushcfunction(L, LuaState.ErrorFunction);
        PushHelper(L, helper);
        lua_pushvalue(L, tableIdx);
        lua_pushstring(L, key);
        if (PCall(L, 2, 1, tableIdx + 1) != 0) return false;
        lua_replace(L, tableIdx);                    // result over the table
        lua_settop(L, tableIdx);                     // drop the handler
        return true;
    }

    private static void PushHelper(IntPtr L, Helper which)
    {
        fixed (byte* k = "orrery.extensions\0"u8) lua_getfield(L, LUA_REGISTRYINDEX, k);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            CreateHelpers(L);
        }
        lua_rawgeti(L, -1, (int)which + 1);
        lua_replace(L, -2);
    }

    private static void CreateHelpers(IntPtr L)
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(HelperSource);
        int top = lua_gettop(L);
        fixed (byte* s = src)
        fixed (byte* n = "=orrery.extensions\0"u8)
        {
            if (luaL_loadbuffer(L, s, (nuint)src.Length, n) != 0 || lua_pcall(L, 0, 3, 0) != 0)
                throw new InvalidOperationException("LuaExtensions helpers failed to compile: " + lua_tostring(L, -1));
        }
        lua_createtable(L, 3, 0);
        for (int i = 3; i >= 1; i--) { lua_pushvalue(L, top + i); lua_rawseti(L, -2, i); }
        lua_pushvalue(L, -1);
        fixed (byte* k = "orrery.extensions\0"u8) lua_setfield(L, LUA_REGISTRYINDEX, k);
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
    }

    /// <summary>A protected call whose failure (already reported by the handler) reaches the error hook at once.</summary>
    private static int PCall(IntPtr L, int nargs, int nresults, int handler)
    {
        int status = LuaState.ProtectedCall(L, nargs, nresults, handler);
        if (status != 0) LuaState.DeliverReportedErrors();
        return status;
    }
}
