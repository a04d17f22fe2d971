using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// What keeps a script's misuse from ending the process, put in front of the standard library when a VM is made:
/// <list type="bullet">
/// <item>the library functions that nest on the native stack (<c>string.gsub</c> with a function or table,
///   <c>table.sort</c>, the coroutine resumes) first check the stack's headroom (native/orrery_lua.c) and raise
///   "stack overflow (string.gsub nested too deep …)" at the script's line once it is used up. The library function
///   is a tail call away, so its own errors still name the script's line and the function. Coroutines resuming
///   coroutines stop at <see cref="MaxCoroutineDepth"/> levels ("stack overflow (coroutines nested more than 200
///   deep)"); <c>coroutine.wrap</c> is made of <c>coroutine.resume</c>, with the errors it passes on as before;</item>
/// <item>finalizers a script gives (<c>__gc</c> of a <c>newproxy(true)</c> metatable, <c>ffi.gc</c>) run protected:
///   an error in one is logged as "__gc metamethod failed: …" with its traceback, never propagated. LuaJIT passes a
///   finalizer's error on to whatever allocation ran the collector — from C# outside a protected call that is
///   "PANIC: unprotected error in call to Lua API" and the end of the process.</item>
/// </list>
/// A <c>__gc</c> assigned a second time to the same metatable, set with <c>rawset</c> or through
/// <c>debug.setmetatable</c> is not guarded.
/// </summary>
internal static unsafe class ScriptGuards
{
    internal const string ChunkName = "=orrery guards";

    /// <summary>How deep coroutines may resume one another (the standard Lua's limit of nested C calls).</summary>
    internal const int MaxCoroutineDepth = 200;

    private const string Source = """
        local check, report = ...
        local type, tostring, xpcall, rawset, setmetatable, getmetatable = type, tostring, xpcall, rawset, setmetatable, getmetatable
        local traceback = debug.traceback

        local function nest(f, name)
          return function(...) check(name) return f(...) end
        end
        string.gsub = nest(string.gsub, "string.gsub")
        table.sort = nest(table.sort, "table.sort")

        -- Coroutines also nest at most MaxCoroutineDepth deep: each level of a wrapped coroutine's error adds the
        -- caller's position to the message, and at the thousands of levels the native stack allows, those copies
        -- took gigabytes. resume is protected, so the count always comes back down.
        local create, resume = coroutine.create, coroutine.resume
        local depth, maxdepth = 0, MaxCoroutineDepth
        local function leave(...) depth = depth - 1 return ... end
        local function enter(name)
          check(name)
          if depth >= maxdepth then error("stack overflow (coroutines nested more than " .. maxdepth .. " deep)", 3) end
          depth = depth + 1
        end
        coroutine.resume = function(co, ...)
          if type(co) ~= "thread" then return resume(co, ...) end
          enter("coroutine.resume")
          return leave(resume(co, ...))
        end
        local function rethrow(ok, ...)
          if ok then return ... end
          local e = ...
          error(e, type(e) == "string" and 2 or 0)
        end
        local wrap = coroutine.wrap
        coroutine.wrap = function(f, ...)
          if type(f) ~= "function" then return wrap(f, ...) end
          local co = create(f)
          return function(...)
            enter("coroutine.wrap")
            return rethrow(leave(resume(co, ...)))
          end
        end

        local guarded = setmetatable({}, { __mode = "k" })
        local function finalizer(f)
          if type(f) ~= "function" or guarded[f] then return f end
          local g = function(...)
            local ok, e = xpcall(f, traceback, ...)
            if not ok then report(tostring(e)) end
          end
          guarded[g] = true
          return g
        end
        local proxymeta = { __newindex = function(mt, k, v)
          if k == "__gc" then v = finalizer(v) end
          rawset(mt, k, v)
        end }
        local newproxy = newproxy
        _G.newproxy = function(p, ...)
          local u = newproxy(p, ...)
          if p == true then setmetatable(getmetatable(u), proxymeta) end
          return u
        end
        local ok, ffi = pcall(require, "ffi")
        if ok and type(ffi) == "table" and ffi.gc then
          local gc = ffi.gc
          ffi.gc = function(cd, f, ...) return gc(cd, finalizer(f), ...) end
        end
        """;

    /// <summary>Installs the guards on a fresh VM (before any script runs).</summary>
    internal static void Open(IntPtr L)
    {
        ClassRegistry.LoadChunk(L, Source.Replace("MaxCoroutineDepth", MaxCoroutineDepth.ToString(System.Globalization.CultureInfo.InvariantCulture)), ChunkName);
        lua_pushcclosure(L, orrery_checkcstack_address(), 0);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ReportFinalizerError, 0);
        ClassRegistry.CallProtected(L, 2, 0);
    }

    // Called inside the collector: only logs (never raises, never calls into Lua); the hook receives it after the
    // next protected call or frame, as any reported error.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReportFinalizerError(IntPtr L)
    {
        try { LuaState.Report("__gc metamethod failed: " + (lua_tostring(L, 1) ?? "(no message)")); }
        catch (Exception) { /* a failing logger must not take the collector down */ }
        return 0;
    }
}
