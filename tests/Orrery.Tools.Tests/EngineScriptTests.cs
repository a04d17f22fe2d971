/*
 * Runs the real build on sample games that have an engine/ folder, and checks the single encrypted
 * Lua chunk made from it. The first test follows one package from build to read, load and call in
 * a bare LuaJIT VM, then builds the same game as a folder with and without engine/. The theory
 * gives the build inputs it must refuse, expecting exit code 1, a message that names the cause,
 * and no package left behind.
 */
using Orrery.Lua.Ext;

namespace Orrery.Tools.Tests;

/// <summary>"cl_engine.lc": the game's engine/ folder packed for the socket controller's light environment.</summary>
public class EngineScriptTests
{
    private static readonly BuildKeys s_devKeys = BuildKeys.Embedded();

    [Fact]
    public void The_engine_folder_becomes_an_rc4_file_that_runs_its_main_with_its_modules_requirable()
    {
        using var g = TestGame.Sample();
        g.Write("engine/main.lua", "local proto = require 'net.proto'\nENGINE = proto.name .. '|' .. _VERSION\n");
        g.Write("engine/net/proto.lua", "return { name = 'proto', fail = function() error('proto broke') end }\n");
        string pkg = Path.Combine(g.Out, "game.zip");
        var (exit, output, _) = g.Build("-o", pkg);
        Assert.Equal(0, exit);
        Assert.Contains("compiling engine/net/proto.lua (cl_engine.lc)", output);

        AppPackage.Open(pkg);
        byte[] file;
        // The package is opened through static calls, so the finally closes it even when the entry
        // is missing and the throw is taken.
        try { file = AppPackage.Read(EngineScriptPacker.FileName) ?? throw new Xunit.Sdk.XunitException("no cl_engine.lc"); }
        finally { AppPackage.Close(); }
        Assert.NotEqual(0x1b, file[0]);                        // encrypted: not bytecode in the clear

        using var vm = new TestVm();
        Assert.Equal(0, LuaExt.lz_loadbuffer_arc4(vm.L, file, s_devKeys["LUA_KEY"], EngineScriptPacker.FileName));
        // Loading only leaves the compiled chunk on the stack. This call runs it, which sets the
        // global ENGINE that the next line reads.
        Assert.Equal(0, Orrery.Lua.Native.LuaNative.lua_pcall(vm.L, 0, 0, 0));
        Assert.Equal("proto|Lua 5.1", vm.Eval("return ENGINE"));
        // The position in the message shows that each module keeps its own path as chunk name
        // after packing, so errors still point at the source file.
        Assert.Equal("error: engine/net/proto.lua:1: proto broke", vm.Eval("require('net.proto').fail()"));

        // A folder package carries it too; a game without engine/ ships none.
        string folder = Path.Combine(g.Out, "folder");
        Assert.Equal(0, g.Build("-o", folder, "--folder").Exit);
        Assert.Equal(file.Length, new FileInfo(Path.Combine(folder, "assets", EngineScriptPacker.FileName)).Length);
        Directory.Delete(Path.Combine(g.Folder, "engine"), true);
        // Builds into the same folder again, so the file written by the build before must be gone
        // too.
        Assert.Equal(0, g.Build("-o", folder, "--folder").Exit);
        Assert.False(File.Exists(Path.Combine(folder, "assets", EngineScriptPacker.FileName)));
    }

    [Theory]
    [InlineData("engine/main.lua", "x = = 1", "engine/main.lua:1:")]
    [InlineData("engine/other.lua", "return 1", "engine/ has no main.lua")]
    [InlineData("content/cl_engine.lc", "stray", "would replace assets/cl_engine.lc")]
    public void An_engine_folder_that_cannot_be_packed_fails_the_build_naming_the_file(string file, string text, string message)
    {
        using var g = TestGame.Sample();
        // The content row needs a valid engine/main.lua, or there would be no packed file for the
        // stray one to clash with. The engine/ rows bring their own file, which leaves other.lua
        // without a main.
        if (!file.StartsWith("engine/", StringComparison.Ordinal)) g.Write("engine/main.lua", "X = 1\n");
        g.Write(file, text);
        var (exit, _, errors) = g.Build("-o", Path.Combine(g.Out, "game.zip"));
        Assert.Equal(1, exit);
        Assert.Contains(message, errors);
        Assert.False(File.Exists(Path.Combine(g.Out, "game.zip")));
    }
}
