using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Ext;

/// <summary>The module opener behind <see cref="LuaExt.open_luaext"/>.</summary>
public static unsafe class LuaExtModules
{
    private const LuaExtModuleSource Absent = LuaExtModuleSource.Absent;
    private const LuaExtModuleSource LuaJit = LuaExtModuleSource.LuaJit;
    private const LuaExtModuleSource System = LuaExtModuleSource.SystemModule;

    /// <summary>
    /// The openers, in the order they are called. A listed module is mapped to an installed Lua C module only
    /// where that module has the listed module's API; installed modules with another API are not opened under
    /// a listed name (scripts still reach them with <c>require</c> under their own names: <c>md5</c>,
    /// <c>openssl.digest</c>, <c>luasql.sqlite3</c>, <c>mpack</c>).
    /// </summary>
    public static IReadOnlyList<LuaExtModule> Modules { get; } =
    [
        new("socket_core", "socket.core", System, "socket.core", "LuaSocket's core (lua-socket)"),
        new("mime_core", "mime.core", System, "mime.core", "LuaSocket's MIME core (lua-socket)"),
        new("hash_sha2", "hash.sha2", Absent, null, "not packaged; openssl.digest has another API (digest objects)"),
        new("hash_md5", "hash.md5", Absent, null, "lua-md5's md5.core has the Kepler md5 API (sum/exor/crypt), not this module's; require 'md5' reaches it"),
        new("hash_xxhash", "hash.xxhash", Absent, null, "not packaged"),
        new("cjson", "cjson", System, "cjson", "lua-cjson"),
        new("pack", "pack", Absent, null, "lpack is not packaged"),
        new("lfs", "lfs", System, "lfs", "LuaFileSystem (lua-filesystem)"),
        new("ahocorasick", "ahocorasick", Absent, null, "not packaged"),
        new("zlib", "zlib", System, "zlib", "lua-zlib (streaming deflate/inflate)"),
        new("cmsgpack", "cmsgpack", Absent, null, "not packaged; mpack has another API (one value per pack, packer objects)"),
        new("lxyssl", "lxyssl", Absent, null, "not packaged; luaossl has another API"),
        new("lsqlite3", "lsqlite3", Absent, null, "not packaged; luasql.sqlite3 has the LuaSQL API (environment/connection/cursor), not lsqlite3's"),
        new("xt", "xt", Absent, null, "not packaged"),
        new("lz4", "lz4", Absent, null, "not packaged"),
        new("lz4hc", "lz4hc", Absent, null, "not packaged"),
        new("utf8", "utf8", System, "compat53.utf8", "lua-compat53's utf8 is Lua 5.3's utf8 library"),
        new("fixmath", "fixmath", Absent, null, "not packaged"),
        new("marshal", "marshal", Absent, null, "not packaged"),
        new("nacl", "nacl", Absent, null, "not packaged"),
        new("ffi", "ffi", LuaJit, "luaopen_ffi", "LuaJIT"),
        new("lpeg", "lpeg", System, "lpeg", "LPeg (lua-lpeg)"),
        new("struct", "struct", Absent, null, "not packaged"),
        new("profiler", "profiler", Absent, null, "not packaged (LuaJIT's own profiler is jit.profile)"),
        new("bit", "bit", LuaJit, "luaopen_bit", "LuaJIT"),
        new("mtwist", "mtwist", Absent, null, "not packaged"),
        new("lkcp", "lkcp", Absent, null, "not packaged"),
        new("lutil", "lutil", Absent, null, "not packaged"),
        new("jit", "jit", LuaJit, "luaopen_jit", "LuaJIT"),
        new("luaj", "luaj", LuaExtModuleSource.Builtin, null, "the Java-bridge module of this library"),
    ];

    /// <summary>Where installed modules are looked for when the VM has no <c>package.cpath</c>.</summary>
    public const string DefaultCPath = "/usr/local/lib/lua/5.1/?.so;/usr/lib/x86_64-linux-gnu/lua/5.1/?.so;/usr/lib/aarch64-linux-gnu/lua/5.1/?.so;/usr/lib/lua/5.1/?.so";

    /// <summary>Opens every module of <see cref="Modules"/> on <paramref name="L"/>; returns how many were opened.</summary>
    public static int Open(IntPtr L) => Open(L, Modules);

    /// <summary>
    /// Opens <paramref name="modules"/> in order. Each opener is called in protected mode with the module name
    /// as its argument, as <c>require</c> does; its result is stored in <c>package.loaded</c> under the
    /// entry's name and, for a name without dots, also as the global of that name when that global is unset
    /// (the Lua 5.1 module convention, which LuaJIT's <c>bit</c> and <c>jit</c> follow themselves). A module
    /// already in <c>package.loaded</c> is not opened again (opening <c>ffi</c> or <c>jit</c> twice would reset
    /// their state). The absent modules cost one Debug line listing them; a failing opener one Error line. The stack is left
    /// as it was found.
    /// </summary>
    public static int Open(IntPtr L, IReadOnlyList<LuaExtModule> modules)
    {
        int top = lua_gettop(L);
        int opened = 0;
        List<string>? skipped = null;
        string cpath = ReadCPath(L);
        PushLoadedTable(L);
        int loaded = lua_gettop(L);
        foreach (LuaExtModule m in modules)
        {
            lua_settop(L, loaded);
            lua_pushstring(L, m.LuaName);
            lua_rawget(L, loaded);
            bool already = lua_toboolean(L, -1) != 0;
            lua_pop(L, 1);
            if (already) { opened++; continue; }

            if (!PushOpener(L, m, cpath, out string? why))
            {
                // the usual reason is the module table's own note; only a surprising one is worth its words
                (skipped ??= new()).Add(why is null || why == m.Note ? m.Symbol : m.Symbol + " (" + why + ")");
                continue;
            }
            lua_pushstring(L, m.LuaName);
            if (lua_pcall(L, 1, 1, 0) != 0)
            {
                LuaExt.Error("open_luaext: " + m.Symbol + " failed: " + (lua_tostring(L, -1) ?? luaL_typename(L, -1)));
                continue;
            }
            // result at loaded + 1
            if (lua_isnil(L, -1))
            {
                lua_pop(L, 1);
                lua_pushstring(L, m.LuaName);
                lua_rawget(L, loaded);
                if (lua_isnil(L, -1)) { lua_pop(L, 1); lua_pushboolean(L, 1); }
            }
            lua_pushstring(L, m.LuaName);
            lua_pushvalue(L, -2);
            lua_rawset(L, loaded);
            if (!m.LuaName.Contains('.'))
            {
                lua_pushstring(L, m.LuaName);
                lua_rawget(L, LUA_GLOBALSINDEX);
                bool unset = lua_isnil(L, -1);
                lua_pop(L, 1);
                if (unset)
                {
                    lua_pushstring(L, m.LuaName);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, LUA_GLOBALSINDEX);
                }
            }
            opened++;
        }
        lua_settop(L, top);
        if (skipped is not null)
            LuaExt.Debug("open_luaext: " + skipped.Count + " optional " + (skipped.Count == 1 ? "module" : "modules") + " not available, skipped: " + string.Join(", ", skipped));
        return opened;
    }

    /// <summary>Pushes the opener of <paramref name="m"/>, or returns false with the reason.</summary>
    private static bool PushOpener(IntPtr L, LuaExtModule m, string cpath, out string? why)
    {
        IntPtr fn;
        switch (m.Source)
        {
            case LuaExtModuleSource.LuaJit:
                fn = NativeModuleLibrary.LuaJitSymbol(m.Symbol, out why);
                break;
            case LuaExtModuleSource.SystemModule:
                string? file = FindModuleFile(m.SystemName ?? m.LuaName, cpath);
                if (file is null)
                {
                    why = "no " + (m.SystemName ?? m.LuaName) + " module along " + cpath;
                    return false;
                }
                fn = NativeModuleLibrary.ModuleSymbol(file, m.Symbol, out why);
                break;
            case LuaExtModuleSource.Builtin:
                if (m.Listed == "luaj")
                {
                    orrery_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaJavaBridge.Open, 0);
                    why = null;
                    return true;
                }
                why = "no built-in module " + m.Listed;
                return false;
            default:
                why = m.Note;
                return false;
        }
        if (fn == IntPtr.Zero) return false;
        lua_pushcfunction(L, fn);
        return true;
    }

    /// <summary>The first existing file for <paramref name="moduleName"/> along a <c>package.cpath</c>-style list.</summary>
    internal static string? FindModuleFile(string moduleName, string cpath)
    {
        string rel = moduleName.Replace('.', '/');
        foreach (string template in cpath.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string candidate = template.Replace("?", rel);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string ReadCPath(IntPtr L)
    {
        string? cpath = null;
        lua_pushstring(L, "package");
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_istable(L, -1))
        {
            lua_pushstring(L, "cpath");
            lua_rawget(L, -2);
            if (lua_type(L, -1) == LUA_TSTRING) cpath = lua_tostring(L, -1);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return string.IsNullOrWhiteSpace(cpath) ? DefaultCPath : cpath;
    }

    /// <summary>Pushes the registry's <c>_LOADED</c> table (<c>package.loaded</c>), creating it in a bare VM.</summary>
    private static void PushLoadedTable(IntPtr L)
    {
        lua_pushstring(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_istable(L, -1)) return;
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushstring(L, "_LOADED");
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
}
