using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Native;

/// <summary>
/// The LuaJIT C interface (Lua 5.1 <c>lua.h</c> / <c>lauxlib.h</c> / <c>lualib.h</c>), declared as written there.
/// Strings cross as UTF-8 bytes. Functions marked <c>SuppressGCTransition</c> cannot allocate on the Lua heap,
/// raise or call back (any allocation may run a <c>__gc</c> that calls into C#); keep it that way.
/// Macros of the headers are re-implemented as static methods at the end.
/// </summary>
public static unsafe partial class LuaNative
{
    public const string LuaLib = "luajit";
    public const string HelperLib = "orrery_lua";

    // lua.h
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5, LUA_ERRFILE = 6;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4,
        LUA_GCSTEP = 5, LUA_GCSETPAUSE = 6, LUA_GCSETSTEPMUL = 7;

    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // ---- state ----
    [LibraryImport(LuaLib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(LuaLib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(LuaLib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(LuaLib)] public static partial IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [LibraryImport(LuaLib)] public static partial void luaL_openlibs(IntPtr L);

    // ---- basic stack manipulation ----
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial int lua_checkstack(IntPtr L, int sz);
    [LibraryImport(LuaLib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- access functions (stack -> C) ----
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_isuserdata(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_typename(IntPtr L, int tp);
    /// <summary>May call <c>__eq</c> metamethods: no SuppressGCTransition.</summary>
    [LibraryImport(LuaLib)] public static partial int lua_equal(IntPtr L, int idx1, int idx2);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(LuaLib)] public static partial int lua_lessthan(IntPtr L, int idx1, int idx2);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial long lua_tointeger(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>Converts numbers to strings in place (allocates): use <see cref="lua_tolstring_fast"/> only on strings.</summary>
    [LibraryImport(LuaLib)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(LuaLib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tolstring_fast(IntPtr L, int idx, out nuint len);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);

    // ---- push functions (C -> stack) ----
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(LuaLib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint l);
    [LibraryImport(LuaLib)] public static partial void lua_pushstring(IntPtr L, byte* s);
    [LibraryImport(LuaLib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(LuaLib)] public static partial int lua_pushthread(IntPtr L);

    // ---- get functions (Lua -> stack) ----
    [LibraryImport(LuaLib)] public static partial void lua_gettable(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(LuaLib)] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(LuaLib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(LuaLib)] public static partial void* lua_newuserdata(IntPtr L, nuint sz);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(LuaLib)] public static partial void lua_getfenv(IntPtr L, int idx);

    // ---- set functions (stack -> Lua) ----
    [LibraryImport(LuaLib)] public static partial void lua_settable(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(LuaLib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(LuaLib)] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(LuaLib)] public static partial int lua_setfenv(IntPtr L, int idx);

    // ---- load and call ----
    [LibraryImport(LuaLib)] public static partial void lua_call(IntPtr L, int nargs, int nresults);
    /// <summary>lua_pcall behind the native stack's guard (orrery_pcall): once the calling thread's stack is down to
    /// its headroom, the call fails with a "stack overflow" run-time error instead of nesting further.</summary>
    [LibraryImport(HelperLib, EntryPoint = "orrery_pcall")] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>LuaJIT's own lua_pcall, without the guard (the benchmarks' floor).</summary>
    [LibraryImport(LuaLib, EntryPoint = "lua_pcall")] public static partial int lua_pcall_unguarded(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(LuaLib)] public static partial int lua_cpcall(IntPtr L, IntPtr func, void* ud);
    [LibraryImport(LuaLib)] public static partial int lua_dump(IntPtr L, IntPtr writer, void* data);

    // ---- coroutines ----
    [LibraryImport(LuaLib)] public static partial int lua_yield(IntPtr L, int nresults);
    [LibraryImport(LuaLib)] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(LuaLib), SuppressGCTransition] public static partial int lua_status(IntPtr L);

    // ---- garbage collection and misc ----
    [LibraryImport(LuaLib)] public static partial int lua_gc(IntPtr L, int what, int data);
    [LibraryImport(LuaLib)] public static partial int lua_error(IntPtr L);
    [LibraryImport(LuaLib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(LuaLib)] public static partial void lua_concat(IntPtr L, int n);

    // ---- lauxlib.h ----
    [LibraryImport(LuaLib)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(LuaLib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(LuaLib)] public static partial int luaL_loadstring(IntPtr L, byte* s);
    [LibraryImport(LuaLib)] public static partial int luaL_loadfile(IntPtr L, byte* filename);
    [LibraryImport(LuaLib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(LuaLib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(LuaLib)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);
    [LibraryImport(LuaLib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(LuaLib)] public static partial int luaL_getmetafield(IntPtr L, int obj, byte* e);
    [LibraryImport(LuaLib)] public static partial void luaL_where(IntPtr L, int lvl);

    // ---- the helper library (native/orrery_lua.c) ----
    /// <summary>Pushes a closure that calls the managed function <paramref name="fn"/> through the error trampoline.</summary>
    [LibraryImport(HelperLib)] public static partial void orrery_pushfunction(IntPtr L, IntPtr fn, int nup);
    [LibraryImport(HelperLib), SuppressGCTransition] public static partial IntPtr orrery_trampoline_address();
    /// <summary>The calling thread's stack as [low, low + size); 0 on success.</summary>
    [LibraryImport(HelperLib)] public static partial int orrery_stack_range(out nuint low, out nuint size);
    /// <summary>The calling thread's stack above the headroom the native guard keeps, as [low, low + size); 0 on success.</summary>
    [LibraryImport(HelperLib)] public static partial int orrery_stack_room(out nuint low, out nuint size);
    /// <summary>The C function <c>check(name)</c> that raises "stack overflow (name …)" once the stack is low.</summary>
    [LibraryImport(HelperLib), SuppressGCTransition] public static partial IntPtr orrery_checkcstack_address();
    /// <summary>A C function running a full collection, to be called protected (a finalizer may raise).</summary>
    [LibraryImport(HelperLib), SuppressGCTransition] public static partial IntPtr orrery_collect_address();
    /// <summary>Pops two upvalues and pushes the member lookup of bound objects: <paramref name="newindex"/> 0 gives
    /// __index (upvalues: getters, methods), 1 gives __newindex (upvalues: setters, class name).</summary>
    [LibraryImport(HelperLib)] public static partial void orrery_pushindexer(IntPtr L, int newindex);
    /// <summary>luaL_where(L, 1) that skips the frames of the Lua member lookup (members.lua).</summary>
    [LibraryImport(HelperLib)] public static partial void orrery_where(IntPtr L);
    /// <summary>A new value table of metatable registry slot <paramref name="mt"/> with n fields named by the key
    /// slots packed in <paramref name="keys"/> (a byte each). Allocates: no SuppressGCTransition.</summary>
    [LibraryImport(HelperLib)] public static partial void orrery_pushvalue(IntPtr L, int mt, int keys, int n, double v0, double v1, double v2, double v3);
    /// <summary>Raw reads of n fields into out; the mask has bit i set when field i is a number (reads and
    /// rawgets of strings that exist allocate nothing).</summary>
    [LibraryImport(HelperLib), SuppressGCTransition] public static partial int orrery_readvalue(IntPtr L, int idx, int keys, int n, double* out_);
    /// <summary>Raw writes of n fields into the table at idx (a rawset of an existing key allocates nothing; a new
    /// key may grow the table, so no SuppressGCTransition).</summary>
    [LibraryImport(HelperLib)] public static partial void orrery_writevalue(IntPtr L, int idx, int keys, int n, double v0, double v1, double v2, double v3);

    // ---- macros of lua.h / lauxlib.h ----
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isfunction(IntPtr L, int n) => lua_type(L, n) == LUA_TFUNCTION;
    public static bool lua_istable(IntPtr L, int n) => lua_type(L, n) == LUA_TTABLE;
    public static bool lua_islightuserdata(IntPtr L, int n) => lua_type(L, n) == LUA_TLIGHTUSERDATA;
    public static bool lua_isnil(IntPtr L, int n) => lua_type(L, n) == LUA_TNIL;
    public static bool lua_isboolean(IntPtr L, int n) => lua_type(L, n) == LUA_TBOOLEAN;
    public static bool lua_isthread(IntPtr L, int n) => lua_type(L, n) == LUA_TTHREAD;
    public static bool lua_isnone(IntPtr L, int n) => lua_type(L, n) == LUA_TNONE;
    public static bool lua_isnoneornil(IntPtr L, int n) => lua_type(L, n) <= 0;
    public static void lua_pushcfunction(IntPtr L, IntPtr f) => lua_pushcclosure(L, f, 0);
    public static void lua_getglobal(IntPtr L, byte* name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(IntPtr L, byte* name) => lua_setfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_getregistry(IntPtr L) => lua_pushvalue(L, LUA_REGISTRYINDEX);
    public static int lua_absindex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
    public static void luaL_getmetatable(IntPtr L, byte* name) => lua_getfield(L, LUA_REGISTRYINDEX, name);

    public static string luaL_typename(IntPtr L, int idx) =>
        Marshal.PtrToStringUTF8(lua_typename(L, lua_type(L, idx))) ?? "no value";

    /// <summary>The string at <paramref name="idx"/> (numbers converted as Lua does), or null for other types.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    // ---- loading ----

    private static IntPtr s_luaHandle;
    private static IntPtr s_helperHandle;

    /// <summary>Opens LuaJIT with RTLD_GLOBAL before the first Lua call, so that the Lua C modules loaded by
    /// <c>require</c> find the Lua API symbols; resolves the helper library next to this assembly.</summary>
#pragma warning disable CA2255 // the resolver must be in place before any P/Invoke of this assembly
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name == LuaLib) return LuaHandle();
        if (name == HelperLib)
        {
            if (s_helperHandle != IntPtr.Zero) return s_helperHandle;
            LuaHandle();
            string file = Path.Combine(AppContext.BaseDirectory, "liborrery_lua.so");
            if (!File.Exists(file))
                file = Path.Combine(Path.GetDirectoryName(assembly.Location) ?? "", "liborrery_lua.so");
            if (!NativeLibrary.TryLoad(file, out s_helperHandle))
                throw new DllNotFoundException("Orrery's native helper library was not found at " + file + " (it is built with the Orrery.Lua project; is a C compiler installed?)");
            return s_helperHandle;
        }
        return IntPtr.Zero;
    }

    private const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial IntPtr dlerror();

    /// <summary>The handle of LuaJIT, opened globally on first use.</summary>
    public static IntPtr LuaHandle()
    {
        if (s_luaHandle != IntPtr.Zero) return s_luaHandle;
        lock (s_loadGate)
        {
            if (s_luaHandle != IntPtr.Zero) return s_luaHandle;
            IntPtr h = LibraryPlacement.Load(() => dlopen("libluajit-5.1.so.2", RTLD_NOW | RTLD_GLOBAL));
            if (h == IntPtr.Zero)
            {
                string why = Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error";
                throw new DllNotFoundException("LuaJIT (libluajit-5.1.so.2) could not be loaded: " + why + ". Install libluajit-5.1-2 (bash scripts/setup.sh does it).");
            }
            s_luaHandle = h;
            return h;
        }
    }

    private static readonly object s_loadGate = new();
}
