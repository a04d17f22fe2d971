using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// A bound read by name — <c>f(obj, "fieldOfView")</c> — served in Lua where the bound function would read the
/// same property: the Lua function put in its place (members.lua <c>byname</c>) asks once per class and name which
/// fast accessor stands for it, and from then on reads through it by FFI as <c>obj.fieldOfView</c> does. The
/// accessors serve only objects of exactly the class's type (a read by name keyed by the exact type answers
/// nothing for an unbound subclass); anything else calls the bound function.
/// </summary>
internal static unsafe class ReadsByName
{
    internal static IntPtr LearnFunction => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Learn;

    // learn(obj, name): the kind and accessor number for obj's class and the name, or false
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Learn(IntPtr L)
    {
        try
        {
            var state = LuaState.FromHandle(L);
            if (state.ReadByNameCanGet is { } canGet && lua_type(L, 2) == LUA_TSTRING
                && ObjectCache.TryGetObject(L, 1, out object? o) && o is not null
                && state.Classes.NearestRegistered(o.GetType()) is { } cls
                && lua_tostring(L, 2) is { } name && canGet(cls, name)
                && FastMembers.TryGetExact(cls, name, out var m))
            {
                lua_pushstring(L, m.Kind);
                lua_pushinteger(L, m.Id);
                return 2;
            }
        }
        catch { /* the bound function answers instead */ }
        lua_pushboolean(L, 0);
        return 1;
    }
}
