/*
 * Exercises the luaj functions that open_luaext installs: Lua functions registered under integer
 * ids, called and released from C#, and static calls from Lua that reach handlers in
 * NativeBridgeHost. The constructor opens the extension in a fresh VM and clears the handlers.
 * Dispose clears them again before closing the VM, because they are static and would carry over
 * into another test. Calls by id name no VM, so closing one has to drop the ids it registered.
 */
using Orrery.Lua.Ext;

namespace Orrery.Lua.Tests.Ext;

[Collection(ExtCollection.Name)]
public sealed unsafe class JavaBridgeTests : IDisposable
{
    private readonly TestVm _vm = new();

    public JavaBridgeTests()
    {
        LuaExt.open_luaext(_vm.L);
        NativeBridgeHost.Clear();
    }

    public void Dispose()
    {
        NativeBridgeHost.Clear();
        _vm.Dispose();
    }

    private int Id(string expr) => int.Parse(_vm.Eval(expr)!);

    [Fact]
    public void Register_call_release_and_double_registration()
    {
        _vm.Eval("got = {} function cb(s) got[#got + 1] = s end");
        int id = Id("return luaj.registerFunction(cb)");
        Assert.Equal(id, Id("return luaj.registerFunction(cb)"));
        Assert.NotEqual(id, Id("return luaj.registerFunction(function() end)"));
        // The two registrations of cb share one id and add a hold each; the anonymous function has
        // its own id and does not count here.
        Assert.Equal(2, LuaJavaBridge.HoldCount(id));

        int top = _vm.Top;
        Assert.Equal(0, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "first"));
        // The pointer overload receives no length, so the text carries its own terminating zero.
        fixed (byte* raw = "{\"k\":1}\0"u8) Assert.Equal(0, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, raw));
        Assert.Equal(top, _vm.Top);
        Assert.Equal("first|{\"k\":1}", _vm.Eval("return table.concat(got, '|')"));

        // Release returns the holds left: 2 becomes 1 and the function stays callable, then 0
        // frees it. After that both calling and releasing the id return -1.
        Assert.Equal(1, LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id));
        Assert.Equal(0, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "still held"));
        Assert.Equal(0, LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id));
        Assert.Equal(-1, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "gone"));
        Assert.Equal(-1, LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id));
        // Three calls reached cb: "first", the JSON text and "still held". The call after the last
        // release did not.
        Assert.Equal("3", _vm.Eval("return #got"));

        // Freed: registering again gives a new id.
        Assert.NotEqual(id, Id("return luaj.registerFunction(cb)"));
    }

    [Fact]
    public void A_failing_function_is_reported_not_raised()
    {
        int id = Id("return luaj.registerFunction(function(s) error('bad param ' .. s) end)");
        int top = _vm.Top;
        Assert.NotEqual(0, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "p1"));
        // The error ends as a status and one log line; nothing is left on the caller's stack.
        Assert.Equal(top, _vm.Top);
        string line = Assert.Single(_vm.Errors);
        Assert.Contains("bad param p1", line);
        Assert.Contains("traceback", line);
        Assert.Contains("must be a function", _vm.Eval("return select(2, pcall(luaj.registerFunction, 42))"));
    }

    [Fact]
    public void Ids_of_a_closed_vm_are_dropped()
    {
        var other = new TestVm();
        LuaExt.open_luaext(other.L);
        int id = int.Parse(other.Eval("return luaj.registerFunction(print)")!);
        other.Dispose();
        Assert.Equal(0, LuaJavaBridge.HoldCount(id));
        Assert.Equal(-1, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "x"));
    }

    [Fact]
    public void Static_calls_reach_the_registered_handler()
    {
        NativeCall? seen = null;
        NativeBridgeHost.Register("org/orrery/Device", "getInfo", call =>
        {
            // An exception in a handler turns into a failed call, so a failed assertion in here
            // shows up as a wrong result in the case table below.
            seen = call;
            Assert.Equal("a", call.GetString(0));
            // Indexes start at 0 but messages count from 1: index 1 holds 2.5 and is reported as
            // argument 2, and index 8 lies past the four arguments, so argument 9 is missing.
            Assert.Contains("argument 2 must be an integer", Assert.Throws<ArgumentException>(() => call.GetInt(1)).Message);
            Assert.Contains("argument 9 is missing", Assert.Throws<ArgumentException>(() => call.GetBool(8)).Message);
            // The Lua function arrives as an id with a hold, which the handler gives back once it
            // has called it.
            LuaFunctionId cb = call.GetFunction(3);
            LuaExt.CCLuaJavaBridge_callLuaFunctionById(cb.Id, "called back");
            LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(cb.Id);
            return "model-x";
        });
        NativeBridgeHost.Register("org/orrery/Device", "fail", _ => throw new InvalidOperationException("no device"));

        // Pairs of Lua code and expected text, run in order: "return reply" reads the global set
        // by the callback of the call before it. The codes are -2 for an unknown class, -3 for an
        // unknown method, -4 for a handler that throws and -1 for an argument that cannot be
        // passed, here a nested table.
        string?[] cases =
        [
            "return table.concat({ tostring(luaj.callStaticMethod('org/orrery/Device', 'getInfo', { 'a', 2.5, true, function(s) reply = s end }, '(Ljava/lang/String;)V')) }, ',')", "true",
            "return select(2, luaj.callStaticMethod('org/orrery/Device', 'getInfo', { 'a', 2.5, true, function(s) reply = s end }))", "model-x",
            "return reply", "called back",
            "return table.concat({ tostring(luaj.callStaticMethod('org/orrery/Nope', 'x', {})), select(2, luaj.callStaticMethod('org/orrery/Nope', 'x')) }, ',')", "false,-2",
            "return select(2, luaj.callStaticMethod('org/orrery/Device', 'missing', {}))", "-3",
            "return select(2, luaj.callStaticMethod('org/orrery/Device', 'fail', {}))", "-4",
            "return select(2, luaj.callStaticMethod('org/orrery/Device', 'getInfo', { {} }))", "-1",
            "return select(2, pcall(luaj.callStaticMethod, 1, 'x'))", "luaj.callStaticMethod: argument 1 (className) must be a string, got number",
        ];
        for (int i = 0; i < cases.Length; i += 2)
        {
            string? got = _vm.Eval(cases[i]!);
            Assert.True(cases[i + 1] == got, cases[i] + " gave " + got);
        }

        Assert.NotNull(seen);
        // The nested-table call must not reach the handler, or it would have replaced seen. The
        // slice leaves out the fourth argument, the function.
        Assert.Equal(["a", 2.5, true], seen!.Args[..3]);
        Assert.Contains(_vm.Errors, e => e.Contains("no device"));
    }
}
