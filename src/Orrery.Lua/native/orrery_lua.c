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
