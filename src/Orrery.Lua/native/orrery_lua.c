/*
 * Native helpers of the Orrery Lua layer.
 *
 * LuaJIT raises errors by unwinding the C stack; that unwinding cannot cross a .NET frame. Managed
 * functions callable from Lua therefore never raise: on failure they leave the message on the stack and
 * return a negative count. orrery_trampoline calls the managed function (upvalue 1, a light userdata
 * holding its address) and raises the error from this C frame, after the managed frame has returned.
 */
#include <lua.h>
#include <lauxlib.h>

static int orrery_trampoline(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)lua_touserdata(L, lua_upvalueindex(1));
    int n = f(L);
    return n < 0 ? lua_error(L) : n;
}

/* Pushes a C closure that calls the managed function fn through the trampoline.
   Extra upvalues (nup, on top of the stack) follow the function pointer as upvalues 2..nup+1. */
void orrery_pushfunction(lua_State *L, lua_CFunction fn, int nup)
{
    lua_pushlightuserdata(L, (void *)fn);
    if (nup > 0)
        lua_insert(L, -(nup + 1));
    lua_pushcclosure(L, orrery_trampoline, nup + 1);
}

/* The trampoline itself, for callers that build closures on their own. */
lua_CFunction orrery_trampoline_address(void)
{
    return orrery_trampoline;
}

/*
 * Member lookup of bound objects, without a Lua frame or a second closure on the way to the managed accessor.
 * __index:    upvalue 1 the getters table, upvalue 2 the methods table.
 * __newindex: upvalue 1 the setters table, upvalue 2 the class name.
 * An accessor entry is a light userdata holding the managed function (getter: self at 1, pushes the value;
 * setter: self at 1, value at 2) or a Lua function that raises (a write-only or read-only property).
 * The tables fall back to the base class's tables through their metatables, so lua_gettable finds inherited
 * members.
 */
static int orrery_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA)
    {
        lua_CFunction f = (lua_CFunction)lua_touserdata(L, -1);
        lua_settop(L, 1);
        int n = f(L);
        return n < 0 ? lua_error(L) : n;
    }
    if (!lua_isnil(L, -1))
    {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_settop(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    return 1;
}

static int orrery_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA)
    {
        lua_CFunction f = (lua_CFunction)lua_touserdata(L, -1);
        lua_settop(L, 3);
        lua_remove(L, 2);
        int n = f(L);
        return n < 0 ? lua_error(L) : 0;
    }
    if (!lua_isnil(L, -1))
    {
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
    }
    luaL_where(L, 1);
    lua_pushstring(L, "cannot assign '");
    if (lua_type(L, 2) == LUA_TSTRING || lua_type(L, 2) == LUA_TNUMBER) lua_pushvalue(L, 2);
    else lua_pushstring(L, lua_typename(L, lua_type(L, 2)));
    lua_pushstring(L, "': ");
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_pushstring(L, " has no such property or field");
    lua_concat(L, 6);
    return lua_error(L);
}

/* Pushes the __index (getters and methods on top, in that order) or __newindex (setters and class name)
   closure; the two tables or values are popped. */
void orrery_pushindexer(lua_State *L, int newindex)
{
    lua_pushcclosure(L, newindex ? orrery_newindex : orrery_index, 2);
}
