using System.Runtime.CompilerServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// The stack operations the framework needs beside <see cref="LuaMarshal"/>'s typed reads and pushes, so that it
/// never calls the native API itself: the height, a value's type, room to grow, the binding layer's error handler,
/// registry references and chunk loading. Each is one native call or a few (the small ones are inlined by the JIT
/// when the caller is outside a <c>try</c>), and none allocates unless it says so.
/// </summary>
public static unsafe class LuaStack
{
    /// <summary>The number of values on the stack (in a C function: its argument count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Height(IntPtr L) => lua_gettop(L);

    /// <summary>Empties the stack (what a VM's library openers leave behind).</summary>
    public static void Clear(IntPtr L) => lua_settop(L, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType TypeOf(IntPtr L, int idx) => (LuaType)lua_type(L, idx);

    /// <summary>Lua's own name of the value's type ("nil", "table", "no value" past the top), for messages.</summary>
    public static string TypeName(IntPtr L, int idx) => luaL_typename(L, idx);

    /// <summary>The index <paramref name="idx"/> as counted from the bottom, so that it stays valid while values are pushed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Absolute(IntPtr L, int idx) => lua_absindex(L, idx);

    /// <summary>Whether <paramref name="slots"/> more values fit: false when the stack cannot grow (deep recursion
    /// through C), where pushing would write past it.</summary>
    public static bool Reserve(IntPtr L, int slots) => lua_checkstack(L, slots) != 0;

    /// <summary>Pops <paramref name="count"/> values.</summary>
    public static void Pop(IntPtr L, int count = 1) => lua_settop(L, -count - 1);

    /// <summary>Cuts the stack back to <paramref name="height"/> values (one taken by <see cref="Height"/>): what
    /// <see cref="LuaStackGuard"/> does, for a loop that must not open a protected region each time round.</summary>
    public static void CutTo(IntPtr L, int height) => lua_settop(L, height);

    /// <summary>Pushes a copy of the value at <paramref name="idx"/>.</summary>
    public static void PushCopy(IntPtr L, int idx) => lua_pushvalue(L, idx);

    /// <summary>Pops the top value into slot <paramref name="idx"/>, replacing what was there.</summary>
    public static void PopInto(IntPtr L, int idx) => lua_replace(L, idx);

    /// <summary>Moves the top value down to <paramref name="idx"/>, shifting the values above it up.</summary>
    public static void MoveTopTo(IntPtr L, int idx) => lua_insert(L, idx);

    /// <summary>Pushes the global table.</summary>
    public static void PushGlobals(IntPtr L) => lua_pushvalue(L, LUA_GLOBALSINDEX);

    /// <summary>Pushes a C function (an <c>UnmanagedCallersOnly</c> entry point's address) as it is: one that
    /// returns its result count and never -1, since only <see cref="LuaClassBuilder"/>'s trampoline raises the
    /// message a -1 leaves.</summary>
    public static void PushFunction(IntPtr L, IntPtr function) => lua_pushcfunction(L, function);

    /// <summary>Pushes <see cref="LuaState.ErrorFunction"/> and gives its index: the message handler to hand
    /// <see cref="LuaState.ProtectedCall"/> for the call pushed above it.</summary>
    public static int PushErrorHandler(IntPtr L)
    {
        lua_pushcfunction(L, LuaState.ErrorFunction);
        return lua_gettop(L);
    }

    /// <summary>Pushes a Lua string of exactly these bytes (an empty span gives "").</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes) => lua_pushbytes(L, bytes);

    /// <summary>The bytes of the string at <paramref name="idx"/>, without a copy: valid only while that string
    /// stays on the stack. The caller has checked it is a string (a number would be converted in place).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        byte* p = lua_tolstring_fast(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>The string at <paramref name="idx"/> (a number converted in place), null for another value: for the
    /// message a failed load or call left on top.</summary>
    public static string? MessageAt(IntPtr L, int idx) => lua_tostring(L, idx);

    /// <summary>In a C function: returns argument <paramref name="idx"/> unchanged as its one result.</summary>
    public static int ReturnArgument(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return 1;
    }

    /// <summary>Pops the top value into the registry and gives its reference, which keeps it alive until
    /// <see cref="ReleaseReference"/>.</summary>
    public static int Reference(IntPtr L) => luaL_ref(L, LUA_REGISTRYINDEX);

    /// <summary>Pushes the value held by registry reference <paramref name="reference"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushReference(IntPtr L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    public static void ReleaseReference(IntPtr L, int reference) => luaL_unref(L, LUA_REGISTRYINDEX, reference);

    /// <summary>Pushes the registry's value under <paramref name="key"/> (a layer's per-VM state) and gives its type.</summary>
    public static LuaType PushRegistryField(IntPtr L, string key)
    {
        lua_pushstring(L, key);
        lua_rawget(L, LUA_REGISTRYINDEX);
        return (LuaType)lua_type(L, -1);
    }

    /// <summary>Pops the top value into the registry under <paramref name="key"/>.</summary>
    public static void SetRegistryField(IntPtr L, string key)
    {
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Compiles <paramref name="chunk"/> (source, or bytecode unless <paramref name="textOnly"/>) under
    /// <paramref name="name"/> and pushes it as a function: 0. Otherwise pushes the compiler's message and gives
    /// LuaJIT's status. Nothing of the chunk runs. An empty chunk is valid (an empty function).
    /// </summary>
    public static int Load(IntPtr L, ReadOnlySpan<byte> chunk, string name, bool textOnly = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> buffer = name.Length < 200 ? stackalloc byte[600] : new byte[System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, buffer);
        buffer[n] = 0;
        // an empty span pins to a null pointer; LuaJIT needs an address even for no bytes
        ReadOnlySpan<byte> pinned = chunk.Length == 0 ? " "u8 : chunk;
        fixed (byte* s = pinned)
        fixed (byte* c = buffer)
        fixed (byte* mode = "t\0"u8)
            return textOnly ? luaL_loadbufferx(L, s, (nuint)chunk.Length, c, mode) : luaL_loadbuffer(L, s, (nuint)chunk.Length, c);
    }

    /// <summary>Loads the file at <paramref name="path"/> as <see cref="Load"/> does a buffer (LuaJIT reads it itself).</summary>
    public static int LoadFile(IntPtr L, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name) return luaL_loadfile(L, p);
    }
}
