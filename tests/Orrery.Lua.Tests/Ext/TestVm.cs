using System.Text;
using Orrery.Lua.Ext;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests.Ext;

/// <summary>The extension tests share static state (the package, the bridge host, the log sinks): run them one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ExtCollection
{
    public const string Name = "lua-ext";
}

/// <summary>A real LuaJIT VM with the standard libraries, and the extension log lines it produced.</summary>
internal sealed unsafe class TestVm : IDisposable
{
    public IntPtr L { get; private set; }
    public List<string> Debug { get; } = [];
    public List<string> Errors { get; } = [];

    public TestVm(bool openLibs = true)
    {
        L = luaL_newstate();
        if (openLibs) luaL_openlibs(L);
        LuaExt.DebugLog = s => { lock (Debug) Debug.Add(s); };
        LuaExt.ErrorLog = s => { lock (Errors) Errors.Add(s); };
    }

    public int Top => lua_gettop(L);

    /// <summary>Runs <paramref name="code"/> and returns its first result as text (nil: null); a Lua error throws.</summary>
    public string? Eval(string code)
    {
        int top = lua_gettop(L);
        try
        {
            Load(code);
            if (lua_pcall(L, 0, 1, 0) != 0) throw new InvalidOperationException("Lua error: " + lua_tostring(L, -1));
            return AsText(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs <paramref name="code"/> and returns its first result, a string, byte for byte.</summary>
    public byte[] EvalBytes(string code)
    {
        int top = lua_gettop(L);
        try
        {
            Load(code);
            if (lua_pcall(L, 0, 1, 0) != 0) throw new InvalidOperationException("Lua error: " + lua_tostring(L, -1));
            byte* p = lua_tolstring(L, -1, out nuint len);
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function on top of the stack (popping it) and returns its first result as text.</summary>
    public string? CallTop()
    {
        int top = lua_gettop(L) - 1;
        try
        {
            if (lua_pcall(L, 0, 1, 0) != 0) throw new InvalidOperationException("Lua error: " + lua_tostring(L, -1));
            return AsText(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void Load(string code)
    {
        byte[] src = Encoding.UTF8.GetBytes(code);
        fixed (byte* p = src)
        fixed (byte* n = "=test\0"u8)
            if (luaL_loadbuffer(L, p, (nuint)src.Length, n) != 0)
                throw new InvalidOperationException("Lua syntax error: " + lua_tostring(L, -1));
    }

    private string? AsText(int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL => null,
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
        LUA_TSTRING or LUA_TNUMBER => lua_tostring(L, idx),
        _ => luaL_typename(L, idx),
    };

    public void Dispose()
    {
        if (L != IntPtr.Zero) lua_close(L);
        L = IntPtr.Zero;
        LuaExt.DebugLog = null;
        LuaExt.ErrorLog = null;
    }
}
