using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Ext;

/// <summary>
/// The <c>luaj</c> module and the bridge function ids.
/// <para>
/// <c>luaj.registerFunction(fn)</c> gives a script function an integer id that the native side keeps and later
/// calls it by (<see cref="LuaExt.CCLuaJavaBridge_callLuaFunctionById(int, string?)"/>). Each registration takes
/// one hold; registering the same function again gives the same id and one more hold;
/// <see cref="LuaExt.CCLuaJavaBridge_releaseLuaFunctionById"/> drops one, and at zero the id is freed and the
/// function is no longer kept alive. Ids are unique in the process, across VMs; each id remembers its VM, and
/// the ids of a VM are dropped when it is closed.
/// </para>
/// <para>
/// <c>luaj.callStaticMethod(className, methodName, args, sig)</c> calls a handler of <see cref="NativeBridgeHost"/>
/// with the array <c>args</c> (nil, booleans, numbers, strings and functions; each function is passed as its id
/// with one hold for the receiver) and returns <c>true, result</c>, or <c>false, code</c> (<see cref="NativeBridgeStatus"/>).
/// </para>
/// Calls into a VM happen on the thread that owns it (the main thread); only the id tables are locked.
/// </summary>
public static unsafe class LuaJavaBridge
{
    private const string StateKey = "orrery.luaj";
    private const int FnsSlot = 1, IdsSlot = 2, SentinelSlot = 3;

    private readonly record struct Hold(int VmId, int Count);

    private static readonly Lock s_lock = new();
    // Each VM by its id, with its state when LuaState made it: calls by id ask the state for the VM, so a call from
    // another thread, or while the VM is lent to the binding worker, is refused (a call from a worker thread ended
    // in PANIC "error in error handling").
    private static readonly Dictionary<int, (IntPtr L, LuaState? State)> s_vms = [];

    /// <summary>What a call by id returns when the VM refuses it: another thread than the VM's, the VM lent to the
    /// binding worker, or closed (the refusal is logged with the VM's own message).</summary>
    public const int Refused = -2;
    private static readonly Dictionary<int, Hold> s_functions = [];
    private static int s_nextId, s_nextVm;

    /// <summary>The number of holds on <paramref name="functionId"/> (0 when the id is unknown).</summary>
    public static int HoldCount(int functionId)
    {
        lock (s_lock) return s_functions.TryGetValue(functionId, out Hold h) ? h.Count : 0;
    }

    /// <summary>Registers the function at <paramref name="idx"/> of <paramref name="L"/> (which must be a function) and returns its id.</summary>
    public static int RegisterFunction(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        if (!lua_isfunction(L, idx)) throw new ArgumentException("not a function: " + luaL_typename(L, idx));
        int top = lua_gettop(L);
        try
        {
            int vmId = PushState(L);
            int state = lua_gettop(L);
            lua_rawgeti(L, state, IdsSlot);
            lua_pushvalue(L, idx);
            lua_rawget(L, -2);
            if (lua_type(L, -1) == LUA_TNUMBER)
            {
                int existing = (int)lua_tointeger(L, -1);
                lock (s_lock)
                {
                    if (s_functions.TryGetValue(existing, out Hold h))
                    {
                        s_functions[existing] = h with { Count = h.Count + 1 };
                        return existing;
                    }
                }
            }
            int id;
            lock (s_lock)
            {
                id = ++s_nextId;
                s_functions[id] = new Hold(vmId, 1);
            }
            // ids[fn] = id
            lua_pushvalue(L, idx);
            lua_pushinteger(L, id);
            lua_rawset(L, state + 1);
            // fns[id] = fn
            lua_rawgeti(L, state, FnsSlot);
            lua_pushvalue(L, idx);
            lua_rawseti(L, -2, id);
            return id;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function of <paramref name="functionId"/> with <paramref name="param"/> in protected mode.
    /// Returns 0 on success, -1 for an unknown id, <see cref="Refused"/> when the VM refuses the calling thread, else
    /// the Lua error status (the error is logged with its traceback).</summary>
    public static int Call(int functionId, ReadOnlySpan<byte> param, bool paramIsNil = false)
    {
        (IntPtr L, LuaState? State) vm;
        lock (s_lock)
        {
            if (!s_functions.TryGetValue(functionId, out Hold h) || !s_vms.TryGetValue(h.VmId, out vm))
            {
                LuaExt.Error("CCLuaJavaBridge_callLuaFunctionById: no Lua function with id " + functionId);
                return -1;
            }
        }
        if (Refusal(vm.State) is { } why)
        {
            LuaExt.Error("CCLuaJavaBridge_callLuaFunctionById: function " + functionId + " refused: " + why);
            return Refused;
        }
        IntPtr L = vm.L;
        int top = lua_gettop(L);
        try
        {
            int handler = PushTraceback(L);
            if (PushState(L, create: false) < 0)
            {
                LuaExt.Error("CCLuaJavaBridge_callLuaFunctionById: the VM of id " + functionId + " has no bridge state");
                return -1;
            }
            lua_rawgeti(L, -1, FnsSlot);
            lua_rawgeti(L, -1, functionId);
            if (!lua_isfunction(L, -1))
            {
                LuaExt.Error("CCLuaJavaBridge_callLuaFunctionById: id " + functionId + " holds no function");
                return -1;
            }
            if (paramIsNil) lua_pushnil(L);
            else lua_pushbytes(L, param);
            int status = LuaState.ProtectedCall(L, 1, 0, handler);
            if (status != 0)
                LuaExt.Error("CCLuaJavaBridge_callLuaFunctionById: function " + functionId + " failed: " + (lua_tostring(L, -1) ?? luaL_typename(L, -1)));
            return status;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Drops one hold on <paramref name="functionId"/>; returns the holds left, -1 for an unknown id, or
    /// <see cref="Refused"/> (nothing dropped) when the VM refuses the calling thread.</summary>
    public static int Release(int functionId)
    {
        IntPtr L;
        lock (s_lock)
        {
            if (!s_functions.TryGetValue(functionId, out Hold h)) return -1;
            if (s_vms.TryGetValue(h.VmId, out var owner) && Refusal(owner.State) is { } why)
            {
                LuaExt.Error("CCLuaJavaBridge_releaseLuaFunctionById: function " + functionId + " refused: " + why);
                return Refused;
            }
            if (h.Count > 1)
            {
                s_functions[functionId] = h with { Count = h.Count - 1 };
                return h.Count - 1;
            }
            s_functions.Remove(functionId);
            if (!s_vms.TryGetValue(h.VmId, out var vm)) return 0;
            L = vm.L;
        }
        int top = lua_gettop(L);
        if (PushState(L, create: false) >= 0)
        {
            int state = lua_gettop(L);
            lua_rawgeti(L, state, FnsSlot);
            lua_rawgeti(L, state, IdsSlot);
            lua_rawgeti(L, state + 1, functionId);   // the function
            if (lua_isfunction(L, -1))
            {
                lua_pushnil(L);
                lua_rawset(L, state + 2);              // ids[fn] = nil
            }
            lua_pushnil(L);
            lua_rawseti(L, state + 1, functionId);     // fns[id] = nil
        }
        lua_settop(L, top);
        return 0;
    }

    /// <summary>Pushes the bridge state table of the VM and returns the VM's id (-1 with nil pushed when absent
    /// and <paramref name="create"/> is false).</summary>
    private static int PushState(IntPtr L, bool create = true)
    {
        lua_pushstring(L, StateKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_istable(L, -1))
        {
            lua_rawgeti(L, -1, SentinelSlot);
            int vmId = *(int*)lua_touserdata(L, -1);
            lua_pop(L, 1);
            return vmId;
        }
        if (!create) return -1;
        lua_pop(L, 1);

        lua_createtable(L, 3, 0);
        int state = lua_gettop(L);
        lua_newtable(L);
        lua_rawseti(L, state, FnsSlot);
        lua_newtable(L);
        lua_rawseti(L, state, IdsSlot);
        // The sentinel's finaliser runs when the VM is closed and drops the VM's ids.
        int* cell = (int*)lua_newuserdata(L, sizeof(int));
        int id;
        lock (s_lock)
        {
            id = ++s_nextVm;
            s_vms[id] = (L, LuaState.TryFromHandle(L));
        }
        *cell = id;
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__gc");
        orrery_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectState, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawseti(L, state, SentinelSlot);
        lua_pushstring(L, StateKey);
        lua_pushvalue(L, state);
        lua_rawset(L, LUA_REGISTRYINDEX);
        return id;
    }

    /// <summary>Why the VM refuses the calling thread (its own message), or null when the call may go in.</summary>
    private static string? Refusal(LuaState? state)
    {
        if (state is null || state.IsOwnerThread) return null;
        try { _ = state.Handle; }
        catch (LuaException e) { return e.Message; }
        catch (ObjectDisposedException e) { return e.Message; }
        return null;
    }

    private static int PushTraceback(IntPtr L)
    {
        lua_pushstring(L, "debug");
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_istable(L, -1))
        {
            lua_pushstring(L, "traceback");
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (lua_isfunction(L, -1)) return lua_gettop(L);
        }
        lua_pop(L, 1);
        return 0;
    }

    // ---- functions called by Lua (through the error trampoline) ----

    /// <summary>The opener: <c>luaopen_luaj</c>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Open(IntPtr L)
    {
        try
        {
            PushState(L);
            lua_pop(L, 1);
            lua_createtable(L, 0, 2);
            lua_pushstring(L, "registerFunction");
            orrery_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRegisterFunction, 0);
            lua_rawset(L, -3);
            lua_pushstring(L, "callStaticMethod");
            orrery_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallStaticMethod, 0);
            lua_rawset(L, -3);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, "luaopen_luaj: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaRegisterFunction(IntPtr L)
    {
        try
        {
            if (!lua_isfunction(L, 1))
                return Fail(L, "luaj.registerFunction: argument 1 must be a function, got " + luaL_typename(L, 1));
            int id = RegisterFunction(L, 1);
            lua_pushinteger(L, id);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, "luaj.registerFunction: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaCallStaticMethod(IntPtr L)
    {
        try
        {
            return CallStaticMethod(L);
        }
        catch (Exception e)
        {
            return Fail(L, "luaj.callStaticMethod: " + e.Message);
        }
    }

    private static int CallStaticMethod(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
            return Fail(L, "luaj.callStaticMethod: argument 1 (className) must be a string, got " + luaL_typename(L, 1));
        if (lua_type(L, 2) != LUA_TSTRING)
            return Fail(L, "luaj.callStaticMethod: argument 2 (methodName) must be a string, got " + luaL_typename(L, 2));
        if (!lua_isnoneornil(L, 3) && !lua_istable(L, 3))
            return Fail(L, "luaj.callStaticMethod: argument 3 (args) must be a table or nil, got " + luaL_typename(L, 3));
        if (!lua_isnoneornil(L, 4) && lua_type(L, 4) != LUA_TSTRING)
            return Fail(L, "luaj.callStaticMethod: argument 4 (sig) must be a string or nil, got " + luaL_typename(L, 4));
        string className = lua_tostring(L, 1)!;
        string methodName = lua_tostring(L, 2)!;
        string? sig = lua_isnoneornil(L, 4) ? null : lua_tostring(L, 4);
        string where = "luaj.callStaticMethod " + className + "." + methodName;

        int n = lua_istable(L, 3) ? (int)lua_objlen(L, 3) : 0;
        var args = new object?[n];
        bool hasFunctions = false;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, 3, i + 1);
            switch (lua_type(L, -1))
            {
                case LUA_TNIL: args[i] = null; break;
                case LUA_TBOOLEAN: args[i] = lua_toboolean(L, -1) != 0; break;
                case LUA_TNUMBER: args[i] = lua_tonumber(L, -1); break;
                case LUA_TSTRING: args[i] = lua_tostring(L, -1); break;
                case LUA_TFUNCTION: hasFunctions = true; break;
                default:
                    LuaExt.Error(where + ": argument " + (i + 1) + " is a " + luaL_typename(L, -1) + ", which cannot cross the bridge");
                    return PushFailure(L, NativeBridgeStatus.InvalidArguments);
            }
            lua_pop(L, 1);
        }

        NativeBridgeStatus status = NativeBridgeHost.Resolve(className, methodName, out NativeStaticMethod? handler);
        if (status != NativeBridgeStatus.Success)
        {
            LuaExt.Debug(where + ": " + (status == NativeBridgeStatus.ClassNotFound ? "class not found" : "method not found"));
            return PushFailure(L, status);
        }
        if (hasFunctions)
        {
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, 3, i + 1);
                if (lua_isfunction(L, -1)) args[i] = new LuaFunctionId(RegisterFunction(L, -1));
                lua_pop(L, 1);
            }
        }

        object? result;
        try
        {
            result = handler!(new NativeCall(className, methodName, args, sig));
        }
        catch (Exception e)
        {
            LuaExt.Error(where + " threw " + e);
            return PushFailure(L, NativeBridgeStatus.CallFailed);
        }

        lua_pushboolean(L, 1);
        switch (result)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case string s: lua_pushstring(L, s); break;
            case int v: lua_pushinteger(L, v); break;
            case long v: lua_pushinteger(L, v); break;
            case float v: lua_pushnumber(L, v); break;
            case double v: lua_pushnumber(L, v); break;
            case LuaFunctionId f: lua_pushinteger(L, f.Id); break;
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                lua_pushnumber(L, c.ToDouble(null)); break;
            default:
                lua_pop(L, 1);
                LuaExt.Error(where + " returned a " + result.GetType().FullName + ", which cannot cross the bridge");
                return PushFailure(L, NativeBridgeStatus.CallFailed);
        }
        return 2;
    }

    private static int PushFailure(IntPtr L, NativeBridgeStatus status)
    {
        lua_pushboolean(L, 0);
        lua_pushinteger(L, (int)status);
        return 2;
    }

    /// <summary>The sentinel's <c>__gc</c>: the VM is closing (or dropped the bridge state); forget its ids.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectState(IntPtr L)
    {
        try
        {
            int* cell = (int*)lua_touserdata(L, 1);
            if (cell == null) return 0;
            int vmId = *cell;
            lock (s_lock)
            {
                s_vms.Remove(vmId);
                foreach (int id in s_functions.Where(kv => kv.Value.VmId == vmId).Select(kv => kv.Key).ToList())
                    s_functions.Remove(id);
            }
            return 0;
        }
        catch
        {
            return 0;
        }
    }

    private static int Fail(IntPtr L, string message)
    {
        lua_pushstring(L, message);
        return -1;
    }
}
