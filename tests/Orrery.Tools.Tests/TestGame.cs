using System.Runtime.InteropServices;
using System.Text;
using Orrery.Lua.Ext;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Tools.Tests;

/// <summary>A game folder in a fresh temporary directory, with a place for its packages beside it.</summary>
internal sealed class TestGame : IDisposable
{
    public string Root { get; }
    public string Folder => Path.Combine(Root, "game");
    public string Out => Path.Combine(Root, "out");

    public TestGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "orrery-build-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(Out);
    }

    /// <summary>A small game: main requires ui.menu, __main records a side effect, config.lua and debug.lua,
    /// one content file.</summary>
    public static TestGame Sample()
    {
        var g = new TestGame();
        g.Write("scripts/main.lua", """
            local menu = require "ui.menu"
            function __main(arg)
              STARTED = menu.title() .. "|" .. type(arg) .. "|" .. arg
            end
            """);
        g.Write("scripts/ui/menu.lua", """
            local M = {}
            function M.title() return "Menu" end
            function M.fail()
              error("menu broke")
            end
            return M
            """);
        g.Write("config.lua", "GAME_NAME = 'sample'\n");
        g.Write("debug.lua", "package.path = 'scripts/?.lua;' .. package.path\nrequire 'main'\n");
        g.Write("content/tables/sprites.json", "{\"icons\": []}");
        return g;
    }

    public string Write(string relative, string text)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs <c>orrery build GAME args...</c>.</summary>
    public (int Exit, string Out, string Err) Build(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int exit = Program.Run(["build", Folder, .. args], o, e);
        return (exit, o.ToString(), e.ToString());
    }

    public string WriteKeys(string name, byte fill)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, length) in BuildKeys.Layout)
            sb.Append('"').Append(key).Append("\": \"").Append(Convert.ToHexString(Enumerable.Repeat(fill, length).ToArray())).Append("\",");
        sb.Length--;
        sb.Append('}');
        string path = Path.Combine(Root, name);
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A fresh LuaJIT VM with the standard libraries, as the Player's bridge would have.</summary>
internal sealed unsafe class TestVm : IDisposable
{
    public IntPtr L { get; } = luaL_newstate();

    public TestVm() => luaL_openlibs(L);

    /// <summary>Checks a sealed script archive, loads its encrypted chunk with the chunk loader boot uses and
    /// runs it; returns null on success, else the message.</summary>
    public string? RunArchive(byte[] archive, byte[] key, byte[] iv)
    {
        byte[] encrypted;
        try { encrypted = ScriptArchive.Open(archive, key, iv); }
        catch (InvalidDataException e) { return "cl.lc " + e.Message; }
        int status = LuaExt.lz_loadbuffer_aes(L, encrypted, key, iv, "cl.lc");
        if (status == 0) status = lua_pcall(L, 0, 0, 0);
        string? why = status == 0 ? null : lua_tostring(L, -1) ?? "status " + status;
        lua_settop(L, 0);
        return why;
    }

    /// <summary>Runs Lua source and returns its first result as a string (errors come back as "error: MSG").</summary>
    public string? Eval(string code)
    {
        byte[] src = Encoding.UTF8.GetBytes(code);
        int status;
        fixed (byte* s = src)
        fixed (byte* n = "=test\0"u8)
            status = luaL_loadbuffer(L, s, (nuint)src.Length, n);
        if (status == 0) status = lua_pcall(L, 0, 1, 0);
        string? result = lua_tostring(L, -1);
        lua_settop(L, 0);
        return status == 0 ? result : "error: " + result;
    }

    public void Dispose() => lua_close(L);
}
