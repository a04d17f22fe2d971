/*
 * Opens extension modules into real LuaJIT VMs and checks what scripts can then use, what skipped
 * and failing modules leave in the logs, and that the Lua stack keeps its height. Each test makes
 * its own TestVm and judges the outcome through Eval, which gives a script's first result as text.
 * TestVm redirects static log sinks, so the collection attribute keeps these tests from
 * overlapping.
 */
using Orrery.Lua.Ext;

namespace Orrery.Lua.Tests.Ext;

[Collection(ExtCollection.Name)]
public sealed class ModuleOpenerTests
{
    [Fact]
    public void Opens_the_system_modules_and_luajit_ones_under_the_listed_names()
    {
        using var vm = new TestVm();
        // The type and the object are made before the opener runs, so a later check can tell
        // whether this state survived: point_t must still be known and keep.x still 5, giving 7 +
        // 5 = 12.
        vm.Eval("ffi = require 'ffi'; ffi.cdef 'typedef struct { int x; } point_t;'; keep = ffi.new('point_t', 5)");
        int top = vm.Top;
        int opened = LuaExt.open_luaext(vm.L);
        Assert.Equal(top, vm.Top);

        int available = LuaExtModules.Modules.Count(m => m.Source != LuaExtModuleSource.Absent);
        Assert.Equal(available, opened);

        // Flat pairs of script and expected text, hence the step of 2 below; an entry without its
        // partner would shift the pairs after it.
        string[] checks =
        [
            "return cjson.decode(cjson.encode({ a = 1, b = { 2, 3 } })).b[2]", "3",
            "return require('cjson') == cjson", "true",
            "return type(require('lfs').currentdir())", "string",
            "return type(require('socket.core').tcp)", "function",
            "return require('mime.core').b64('hi')", "aGk=",
            "return lpeg.match(lpeg.C(lpeg.R('az')^1), 'luajit42')", "luajit",
            "local z = require 'zlib' return z.inflate()(z.deflate()(('x'):rep(100), 'finish')):len()", "100",
            "return utf8.char(72, 228) == 'H\\195\\164' and utf8.len('H\\195\\164')", "2",
            "return bit.band(0xF0, 0x3C)", "48",
            "return type(jit.version)", "string",
            "return ffi.new('point_t', 7).x + keep.x", "12",   // ffi was not opened a second time
            "return type(luaj.registerFunction) .. type(package.loaded.luaj.callStaticMethod)", "functionfunction",
        ];
        for (int i = 0; i < checks.Length; i += 2)
            Assert.True(checks[i + 1] == vm.Eval(checks[i]), checks[i]);
    }

    [Fact]
    public void The_absent_modules_cost_one_debug_line_that_lists_them()
    {
        using var vm = new TestVm();
        LuaExt.open_luaext(vm.L);
        var absent = LuaExtModules.Modules.Where(m => m.Source == LuaExtModuleSource.Absent).ToList();
        string line = Assert.Single(vm.Debug);
        Assert.StartsWith("open_luaext: " + absent.Count + " optional modules not available, skipped: luaopen_", line);
        // The delimiters demand the whole name, so a longer name that merely begins with it does
        // not match.
        foreach (LuaExtModule m in absent)
            Assert.Matches("[ ,]luaopen_" + m.Listed + "(,|$)", line);
        Assert.Empty(vm.Errors);
        // Modules with another API are not opened under a listed name, but stay requirable under their own.
        Assert.Null(vm.Eval("return package.loaded['hash.md5']"));
        Assert.Equal("table", vm.Eval("return type(require 'md5')"));
    }

    [Fact]
    public void A_failing_or_missing_opener_is_reported_and_the_rest_still_open()
    {
        using var vm = new TestVm();
        // Here lua_error serves as an opener that fails by raising its argument, the module name.
        // The entry that works comes last, so it opens only if the two before it did not end the
        // run.
        LuaExtModule[] list =
        [
            new("boom", "boom", LuaExtModuleSource.LuaJit, "lua_error", "raises its argument"),
            new("nowhere", "nowhere", LuaExtModuleSource.SystemModule, "no.such.module", "not installed"),
            new("cjson", "cjson", LuaExtModuleSource.SystemModule, "cjson", "lua-cjson"),
        ];
        int top = vm.Top;
        Assert.Equal(1, LuaExtModules.Open(vm.L, list));
        Assert.Equal(top, vm.Top);
        Assert.Contains(vm.Errors, e => e.Contains("lua_error failed: boom"));
        Assert.Contains(vm.Debug, d => d.Contains("luaopen_no_such_module"));
        Assert.Equal("[1]", vm.Eval("return cjson.encode({1})"));
        Assert.Null(vm.Eval("return package.loaded.boom"));
    }

    [Fact]
    public void Works_on_a_bare_vm_without_package_library()
    {
        // Without luaL_openlibs there is no require, so the scripts below reach the modules as
        // globals.
        using var vm = new TestVm(openLibs: false);
        LuaExt.open_luaext(vm.L);
        Assert.Equal("[true]", vm.Eval("return cjson.encode({true})"));
        Assert.Equal("7", vm.Eval("return bit.bor(1, 6)"));
    }
}
