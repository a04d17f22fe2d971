/*
 * Tests how results and errors cross between Lua and .NET. Errors take three routes: a compile
 * error is thrown as LuaException, an uncaught runtime error is added to Reported and passed to
 * LuaState.ErrorHook while the call returns null, and a C# function's error under pcall reaches
 * the script as a message. Run, Lua, Top and Reported come from LuaTestBase. Many tests finish by
 * checking that Top is 0, because a value left on the Lua stack would pile up over later calls.
 */
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

public class ChunkAndErrorTests : LuaTestBase
{
    [Fact]
    public void A_chunk_gives_no_value_one_value_or_an_array_in_order()
    {
        Assert.Null(Run("local x = 1"));
        Assert.Equal(5L, Run("return 5"));
        // Whole numbers arrive as long and fractions as double, which is why the expected values
        // are 1L and 3.5.
        Assert.Equal(new object?[] { 1L, "two", 3.5 }, Run("return 1, 'two', 3.5"));
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Buffers_run_source_and_luajit_bytecode_under_their_name()
    {
        byte[] bytecode = Bytes("return string.dump(function() return 'from bytecode' end)");
        // Lua bytecode starts with the escape byte 0x1B, and the loader tells it from source text
        // by that byte.
        Assert.Equal(0x1B, bytecode[0]);
        Assert.Equal("from bytecode", Lua.DoBuffer(bytecode, "compiled"));
        Assert.Equal(3L, Lua.DoBuffer("return 1 + 2"u8.ToArray(), "source"));
        var e = Assert.Throws<LuaException>(() => Lua.DoBuffer("return +"u8.ToArray(), "broken.lua"));
        Assert.Contains("broken.lua", e.Message);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void LuaJIT_is_loaded_with_free_address_space_in_reach_for_its_machine_code()
    {
        // The address space check applies to Linux on x64; elsewhere the test returns without
        // checking anything.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64) return;
        // The address of an exported function serves as a point inside LuaJIT's code, from which
        // the reach is measured.
        IntPtr code = System.Runtime.InteropServices.NativeLibrary.GetExport(Native.LuaNative.LuaHandle(), "lua_error");
        ulong free = Native.LibraryPlacement.FreeInReach(code);
        Assert.True(free >= 256UL << 20, "free within 1 GB of LuaJIT: " + (free >> 20) + " MB");
        // The parentheses cut jit.status() to its first result; without them its option flags
        // would follow and Run would return an array.
        Assert.Equal(true, Run("return (jit.status())"));
    }

    [Fact]
    public void A_vm_whose_jit_produces_no_trace_switches_it_off_and_says_so()
    {
        // a loop that never gets hot stands in for machine code that cannot be placed
        Run("jit.flush() jit.opt.start('hotloop=60000')");
        using var log = EngineApi.Log.Capture();
        // The flush dropped existing traces and the raised threshold prevents new ones, so the
        // probe finds none, returns false and turns the JIT off.
        Assert.False(JitPlacement.EnsureCompiles(Lua.Handle));
        Assert.Equal(false, Run("return (jit.status())"));
        Assert.Contains(log.Messages(EngineApi.LogChannel.Warning), m => m.Contains("runs its scripts in the interpreter"));
        // Scripts still run without the JIT: 1 + 2 + 3 gives 6.
        Assert.Equal(6L, Run("local s = 0 for i = 1, 3 do s = s + i end return s"));
        Assert.Equal(0, Top);
    }

    /// <summary>
    /// Gets a Lua string as raw bytes. Run would return it as a .NET string, which does not suit
    /// binary data, so the value is parked in a global and read from the stack.
    /// </summary>
    private byte[] Bytes(string code)
    {
        IntPtr L = Lua.Handle;
        Run("__dumped = (function() " + code + " end)()");
        LuaState.PushPath(L, "__dumped");
        // Read before the stack is cleared, as the string must still be in its slot.
        byte[] b = LuaMarshal.ToBytes(L, -1)!;
        lua_settop(L, 0);
        return b;
    }

    [Fact]
    public void A_compile_error_throws_with_the_compilers_message()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("x = = 1", "bad.lua"));
        Assert.Contains("bad.lua:1:", e.Message);
        Assert.Contains("unexpected symbol", e.Message);
        // A compile error is thrown to the caller and is not reported to the handler as well.
        Assert.Empty(Reported);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void A_runtime_error_goes_to_the_handler_with_a_traceback_and_to_the_hook()
    {
        var hooked = new List<string>();
        LuaState.ErrorHook = hooked.Add;
        Assert.Null(Lua.DoString("local function inner() error('boom') end\ninner()", "run.lua"));
        Assert.Single(Reported);
        Assert.Contains("run.lua:1: boom", Reported[0]);
        Assert.Contains("stack traceback:", Reported[0]);
        Assert.Equal(Reported, hooked);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void An_error_inside_the_hook_is_logged_once_and_does_not_recurse()
    {
        // the hook calls back into the VM (as the bridge's RECORD_LOGS does), and that call fails too
        Run("function RECORD_LOGS(msg) error('recorder broken') end");
        int calls = 0;
        bool? ok = null;
        // Sequence: 'first' is reported and calls the hook, the hook's own call fails and is
        // reported second, and that report does not call the hook again. This gives one call, two
        // reports and false from Invoke.
        LuaState.ErrorHook = msg => { calls++; ok = Lua.GetFunction("RECORD_LOGS")!.Invoke(msg); };
        Run("error('first')");
        Assert.True(calls == 1, string.Join("\n--\n", Reported));
        Assert.Equal(false, ok);
        Assert.Equal(2, Reported.Count);
        Assert.Contains("recorder broken", Reported[1]);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Error_function_is_a_message_handler_for_pcall()
    {
        IntPtr L = Lua.Handle;
        // The handler goes in first and so sits at index 1, which is the last argument of
        // lua_pcall below; the compiled chunk lands above it.
        lua_pushcclosure(L, LuaState.ErrorFunction, 0);
        Assert.Equal(0, ClassCompile(L, "error('handled')"));
        Assert.Equal(LUA_ERRRUN, lua_pcall(L, 0, 0, 1));
        Assert.Contains("handled", lua_tostring(L, -1));
        Assert.Contains("stack traceback:", lua_tostring(L, -1));
        // The handler also reports the error, even though pcall caught it.
        Assert.Single(Reported);
        lua_settop(L, 0);
    }

    /// <summary>
    /// Compiles a chunk and leaves it on the stack without running it; 0 means success. The code is
    /// passed with its length, while the chunk name has to end in a zero byte. The leading '='
    /// makes Lua use the rest of the name as it stands.
    /// </summary>
    private static unsafe int ClassCompile(IntPtr L, string code)
    {
        byte[] b = System.Text.Encoding.UTF8.GetBytes(code);
        fixed (byte* p = b) fixed (byte* n = "=c\0"u8) return luaL_loadbuffer(L, p, (nuint)b.Length, n);
    }

    /// <summary>
    /// Each script returns false and then the message. The nested case returns the false itself,
    /// because there the error is caught inside the callback and comes back through Relay as a
    /// plain value.
    /// </summary>
    public static TheoryData<string, string> CsharpErrors => new()
    {
        // where the C# error is raised, and what Lua gets
        { "local ok, e = pcall(function() Zoo.Dog.Make('d'):Fail('plain') end) return ok, e", "plain" },
        { "local ok, e = pcall(Zoo.Dog.Make('d').Fail, Zoo.Dog.Make('d'), 'direct') return ok, e", "direct" },
        { "local co = coroutine.create(function() Zoo.Dog.Make('d'):Fail('in coroutine') end) return coroutine.resume(co)", "in coroutine" },
        { "local d = Zoo.Dog.Make('d') return false, d:Relay(function(x) local ok, e = pcall(d.Fail, d, x) return e end, 'nested')", "nested" },
        { "return pcall(function() return Zoo.Dog.Make('d'):Add(1, 'x') end)", "No matched override function to call" },
        { "return pcall(function() local a = Zoo.Animal() a.legs = 'many' end)", "bad argument #2 (number expected, got string)" },
    };

    [Theory, MemberData(nameof(CsharpErrors))]
    public void Errors_of_csharp_functions_arrive_as_catchable_lua_errors(string code, string expected)
    {
        var r = (object?[])Run(code)!;
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void An_uncaught_nested_error_is_reported_and_the_outer_call_goes_on()
    {
        // Lua → C# (Relay) → Lua → C# (Fail) error, not caught in Lua: the inner call is reported and gives nil
        var r = (object?[])Run("""
            local d = Zoo.Dog.Make('d')
            local got = d:Relay(function(x) d:Fail(x) return 'unreached' end, 'deep')
            return got == nil, 'after'
            """)!;
        Assert.Equal(new object?[] { true, "after" }, r);
        Assert.Single(Reported);
        Assert.Contains("test:2: deep", Reported[0]);
        Assert.Equal(0, Top);
    }

    [Fact]
    public void A_dotnet_exception_reaches_the_script_as_its_message_and_its_stack_goes_only_to_the_log()
    {
        var logged = new List<string>();
        LuaErrors.StackTraceLog = m => { lock (logged) logged.Add(m); };
        try
        {
            var r = (object?[])Run("return pcall(function()\n Zoo.Dog.Make('d'):Fail('boom')\n end)")!;
            Assert.Equal(new object?[] { false, "test:2: boom" }, r);
            lock (logged) Assert.Contains(logged, m => m.Contains("System.InvalidOperationException: boom") && m.Contains(" at "));
        }
        finally { LuaErrors.StackTraceLog = null; }
        int before;
        lock (logged) before = logged.Count;
        Assert.Equal(new object?[] { false, "test:1: quiet" }, Run("return pcall(function() Zoo.Dog.Make('d'):Fail('quiet') end)"));
        lock (logged) Assert.Equal(before, logged.Count);
    }

    [Fact]
    public void Many_raised_errors_leave_no_stack_growth()
    {
        // A string is a wrong argument for Twice, so each of the 20000 calls fails; even one slot
        // leaked per failure would show in Top or overflow the stack.
        Run("for i = 1, 20000 do pcall(Plain.Twice, 'x') end");
        Assert.Equal(0, Top);
        Assert.Equal(24L, Run("return Plain.Twice(12)"));
    }
}
