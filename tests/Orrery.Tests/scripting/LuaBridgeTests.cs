/*
 * Checks how a LuaBridge binds its classes, runs plain, encrypted and deflated chunks, resolves
 * dotted paths and reports script errors. Most tests take a bridge from Usable, which starts init
 * and runs frames until the completion callback has fired; tests of the binding phase call init
 * themselves and act before any frame runs. Failures inside scripts are mostly logged rather than
 * thrown, so many assertions read the captured log. The frame loop and OrreryApp.luaBridge are
 * static, so the constructor and Dispose reset what one test could pass on to the next.
 */
using EngineApi;
using Orrery.Lua;
using Orrery.Lua.Ext;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Tests.scripting;

/// <summary>The bridge on a real VM, driven by the headless frame loop.</summary>
public class LuaBridgeTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    /// <summary>
    /// A field initializer runs before the constructor body, so the capture is already open when
    /// the loop is reset and the runner built.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public LuaBridgeTests()
    {
        FrameLoop.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
    }

    /// <summary>
    /// xUnit calls this after each test, even a failed one. A bridge left in the static field would
    /// break the Running test, which starts by asserting that nothing is running.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
        OrreryApp.luaBridge = null;
    }

    /// <summary>A usable bridge over the given registrations (none by default).</summary>
    private LuaBridge Usable(params LuaRegistration[] registrations)
    {
        var bridge = new LuaBridge { registrationSource = () => registrations };
        bool done = false;
        bridge.init(null, () => done = true, false);
        // The frame limit turns a binding that never completes into a failed assertion instead of
        // a hang.
        Assert.True(_runner.RunUntil(() => done, maxFrames: 1000), "binding did not complete");
        return bridge;
    }

    /// <summary>
    /// Height of the Lua stack; 0 at the end of a test shows that no call left a value behind.
    /// </summary>
    private static int Top(LuaBridge b) => lua_gettop(b.handle);

    [Fact]
    public void With_no_registrations_progress_goes_0_1_2_100_and_tick_sees_100_twice()
    {
        var bridge = new LuaBridge { registrationSource = () => [] };
        var ticks = new List<int>();
        bool done = false;
        bridge.init(ticks.Add, () => done = true, false);
        Assert.Null(bridge.luaState);                       // binding: nothing calls into scripts yet
        Assert.True(_runner.RunUntil(() => done, maxFrames: 1000));

        // Only membership, the ending and the order are pinned, so 0, 1, 2, 100, 100 passes and so
        // does 0, 0, 2, 100, 100: how many steps a poll happens to see depends on the worker's
        // timing.
        Assert.All(ticks, p => Assert.Contains(p, new[] { 0, 1, 2, 100 }));
        Assert.Equal([100, 100], ticks.TakeLast(2));
        Assert.Equal(ticks.Order(), ticks);                 // never goes back
        Assert.True(bridge.inited);
        Assert.NotNull(bridge.luaState);
    }

    [Fact]
    public void A_failing_registration_is_logged_the_rest_skipped_and_completion_still_runs()
    {
        // Usable has already asserted that completion ran, so what remains is to show that the
        // throw ended the sequence: 1 was added before it, 3 never was.
        var ran = new List<int>();
        var bridge = Usable(
            _ => ran.Add(1),
            _ => throw new InvalidOperationException("registration broke"),
            _ => ran.Add(3));
        Assert.Equal([1], ran);
        Assert.True(bridge.inited);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("InvalidOperationException") && m.Contains("registration broke"));
    }

    [Fact]
    public void A_provider_that_throws_on_the_worker_is_logged_and_the_vm_is_refused_until_binding_is_done()
    {
        // Here the source itself throws, so there is no list of registrations to run; the VM must
        // still become usable.
        var bridge = new LuaBridge { registrationSource = () => throw new InvalidOperationException("provider list broke") };
        bool done = false;
        // No frame runs between init and the early call. The test counts on binding staying open
        // until one does, however quickly the worker fails.
        bridge.init(null, () => done = true, false);
        // lent to the worker: a call now is refused with a clear error, not a race inside the VM
        var early = Record.Exception(() => bridge.DoString("return 1"));
        Assert.Contains("binding has not completed", Assert.IsType<InvalidOperationException>(early).Message);
        Assert.True(_runner.RunUntil(() => done, maxFrames: 1000), "binding did not complete");
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("binding the script classes failed") && m.Contains("provider list broke"));
        Assert.Equal(2L, bridge.DoString("return 1 + 1"));
    }

    [Fact]
    public void Chunk_runners_and_calls_by_id_refuse_while_binding_and_from_another_thread_whose_disposed_handles_go_at_the_next_frame()
    {
        // Holds the only registration on the worker, so the refusals below are checked while
        // binding is certainly in progress. The ten-second limit on the wait keeps a failed
        // assertion from blocking that worker for good.
        using var bindingGoesOn = new ManualResetEventSlim(false);
        var bridge = new LuaBridge { registrationSource = () => [_ => bindingGoesOn.Wait(TimeSpan.FromSeconds(10))] };
        bool done = false;
        bridge.init(null, () => done = true, false);
        byte[] key = OrreryApp.LUA_KEY, iv = OrreryApp.LUA_IV;
        byte[] src = System.Text.Encoding.UTF8.GetBytes("return 40 + 2");
        // Each buffer is valid for its runner, so a refusal can only come from the binding state;
        // the same deflated bytes give 42 once binding is done.
        byte[] deflated = LuaChunkCodec.Deflate(src), rc4 = LuaChunkCodec.Arc4(src, key), aes = LuaChunkCodec.AesEncrypt(src, key, iv);
        // while the worker binds, every runner refuses as DoString does (running one then crashed the process)
        foreach (var run in new Func<object?>[] {
            () => bridge.DoDeflatedBuffer(deflated, "zip"), () => bridge.DoArc4Buffer(rc4, "rc4", key),
            () => bridge.DoAesBuffer(aes, "aes", key, iv), () => bridge.DoBuffer(src, "plain") })
            Assert.Contains("binding has not completed", Assert.IsType<InvalidOperationException>(Record.Exception(run)).Message);
        // Calls the state object directly, past the bridge's own check. The lower layer refuses
        // too, with LuaException instead of InvalidOperationException.
        var direct = Record.Exception(() => bridge.luaStateExt!.doDeflatedBuffer(deflated, "zip", out _));
        Assert.Contains("its classes are still being bound", Assert.IsType<LuaException>(direct).Message);
        // Must come before the frames are run, since completion cannot arrive while the
        // registration is still waiting.
        bindingGoesOn.Set();
        Assert.True(_runner.RunUntil(() => done, maxFrames: 1000), "binding did not complete");
        Assert.Equal(42L, bridge.DoDeflatedBuffer(deflated, "zip"));

        // a call by id from a worker thread is refused with the VM's message (it ended in PANIC "error in error
        // handling"); the same call on the main thread goes in
        int id = Convert.ToInt32(bridge.DoString("got = nil return luaj.registerFunction(function(s) got = s end)"));
        int status = 0, released = 0;
        var worker = new Thread(() =>
        {
            status = LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "from a worker");
            released = LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id);
        });
        worker.Start();
        // Join makes the worker's two results visible here and ensures it has finished before the
        // main thread enters the VM again.
        worker.Join();
        Assert.Equal(LuaJavaBridge.Refused, status);
        // The release is refused as well, so the function stays registered and the same id can
        // still be called from the main thread below.
        Assert.Equal(LuaJavaBridge.Refused, released);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("function " + id + " refused") && m.Contains("hand the work to the main thread"));
        Assert.Null(bridge["got"]);
        Assert.Equal(0, LuaExt.CCLuaJavaBridge_callLuaFunctionById(id, "on the main thread"));
        Assert.Equal("on the main thread", bridge["got"]);
        Assert.Equal(0, LuaExt.CCLuaJavaBridge_releaseLuaFunctionById(id));

        // handles disposed on another thread are released by the next frame
        int before = RegistryRefs(bridge.handle);
        // ToList creates the ten handles now, on the main thread; left lazy, GetFunction would run
        // on the disposer thread. Each handle takes a registry slot of its own although all name
        // the same function, hence the count of before + 10.
        var handles = Enumerable.Range(0, 10).Select(_ => bridge.GetFunction("print")!).ToList();
        var disposer = new Thread(() => handles.ForEach(h => h.Dispose()));
        disposer.Start();
        disposer.Join();
        // Disposing on the other thread has freed nothing yet; a single frame on the main thread
        // brings the count back.
        Assert.Equal(before + 10, RegistryRefs(bridge.handle));
        _runner.RunFrame();
        Assert.Equal(before, RegistryRefs(bridge.handle));
    }

    // registry slots holding a value (a released slot holds the number of the next free one)
    private static int RegistryRefs(IntPtr L)
    {
        int n = 0;
        // A nil key makes lua_next start at the first entry.
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            // The key is at -2 and the value at -1. Slot 5 holding a function counts; once
            // released it holds a number and does not. Reading types only leaves the key
            // unconverted, which lua_next needs to find the next entry.
            if (lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) != LUA_TNUMBER) n++;
            // Drops the value and keeps the key for the next step. The last lua_next pops the key
            // itself, so the stack ends at its starting height.
            lua_settop(L, -2);
        }
        return n;
    }

    /// <summary>
    /// Two functions answer to the same text: one nested in tables a and b, the other stored under
    /// the literal global key "a.b.c". The prefix of the result tells which lookup was used.
    /// </summary>
    [Fact]
    public void Call_follows_a_dotted_path_while_one_level_calls_take_the_whole_text_as_one_key()
    {
        var bridge = Usable();
        bridge.DoString("""
            a = { b = { c = function(x) return "path " .. x end } }
            _G["a.b.c"] = function(x) return "key " .. x end
            """);
        Assert.Equal("path 1", bridge.Call("a.b.c", 1L));
        Assert.Equal("key 1", LuaExtensions.OneLevelCall(bridge.luaState!, "a.b.c", 1L));
        Assert.Null(bridge.Call("a.b.missing"));
        Assert.Null(bridge.Call("a.b"));                    // a table, not a function
        // The lookups that failed part of the way must also have removed the tables they stepped
        // through.
        Assert.Equal(0, Top(bridge));
    }

    /// <summary>
    /// The shape of a result follows the number of values: none gives null, one gives the bare
    /// value, and several, as in the next test, give an object array. Whole numbers arrive as long.
    /// </summary>
    [Theory]
    [InlineData("return", null)]
    [InlineData("return 7", 7L)]
    public void A_chunk_returning_nothing_or_one_value_gives_null_or_the_value(string chunk, object? expected) =>
        Assert.Equal(expected, Usable().DoString(chunk));

    [Fact]
    public void A_chunk_returning_three_values_gives_them_in_order()
    {
        Assert.Equal(new object?[] { 1L, "two", true }, Usable().DoString("return 1, 'two', true"));
    }

    [Fact]
    public void Encrypted_and_deflated_runs_return_results_and_leave_the_stack_as_it_was_when_they_fail()
    {
        var bridge = Usable();
        byte[] key = OrreryApp.LUA_KEY, iv = OrreryApp.LUA_IV;
        byte[] src = System.Text.Encoding.UTF8.GetBytes("return 40 + 2");
        Assert.Equal(42L, bridge.DoAesBuffer(LuaChunkCodec.AesEncrypt(src, key, iv), "aes", key, iv));
        Assert.Equal(42L, bridge.DoArc4Buffer(LuaChunkCodec.Arc4(src, key), "rc4", key));
        Assert.Equal(42L, bridge.DoDeflatedBuffer(LuaChunkCodec.Deflate(src), "zip"));

        byte[] wrongKey = new byte[32];
        // Four failures follow: a wrong key, bytes that are no deflate stream, a chunk that
        // decrypts but raises, and a null buffer. Each gives null instead of an exception, and the
        // log entry ends with the chunk name passed in.
        Assert.Null(bridge.DoAesBuffer(LuaChunkCodec.AesEncrypt(src, key, iv), "bad-aes", wrongKey, iv));
        Assert.Null(bridge.DoDeflatedBuffer([1, 2, 3], "bad-zip"));
        Assert.Null(bridge.DoAesBuffer(LuaChunkCodec.AesEncrypt("error('at run time')"u8, key, iv), "raises", key, iv));
        Assert.Null(bridge.DoAesBuffer(null, "nothing", key, iv));
        Assert.Equal(0, Top(bridge));

        var errors = _log.Messages(LogChannel.Error);
        Assert.Contains("doAesBuffer failed! bad-aes", errors);
        Assert.Contains("doDeflatedBuffer failed! bad-zip", errors);
        Assert.Contains("doAesBuffer failed! raises", errors);
        Assert.Contains("doAesBuffer called with null buffer!nothing", errors);
    }

    [Fact]
    public void DoBuffer_raises_on_a_compile_error_and_logs_a_run_time_failure()
    {
        var bridge = Usable();
        // The expression lacks its operand, so the chunk never compiles and the caller gets an
        // exception naming it. A chunk that compiles and then raises gives null and a log entry,
        // so callers have to handle both.
        var e = Assert.Throws<LuaException>(() => bridge.DoBuffer("return +"u8.ToArray(), "broken"));
        Assert.Contains("broken", e.Message);
        Assert.Null(bridge.DoBuffer("error('boom')"u8.ToArray(), "failing"));
        Assert.Contains("doBuffer failed! failing", _log.Messages(LogChannel.Error));
        Assert.Null(bridge.DoBuffer(null, "none"));
        Assert.Contains("doBuffer called with null buffer! none", _log.Messages(LogChannel.Error));
    }

    [Fact]
    public void The_stack_check_logs_once_per_change_of_height_in_either_direction()
    {
        var bridge = Usable();
        IntPtr L = bridge.handle;
        const string Prefix = "Some function not remove temp value(";
        // Counts over the whole capture, so the numbers asserted are running totals.
        int Count() => _log.Messages(LogChannel.Error).Count(m => m.StartsWith(Prefix));

        // Height goes 0 to 1 and stays there for three frames: one message. The string makes it 2,
        // and clearing the stack makes it 0, so seven frames give three messages.
        lua_pushinteger(L, 1);
        _runner.RunFrames(3);
        Assert.Equal(1, Count());
        Assert.Contains(Prefix + "number) from lua stack. You should fix it.", _log.Messages(LogChannel.Error));
        lua_pushstring(L, "x");
        _runner.RunFrames(2);
        lua_settop(L, 0);
        _runner.RunFrames(2);
        Assert.Equal(3, Count());
    }

    [Fact]
    public void Script_errors_reach_RECORD_LOGS_with_the_text_and_true_and_are_reported_without_it()
    {
        var bridge = Usable();
        bridge.DoString("error('no hook yet')");            // RECORD_LOGS not defined: only reported
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("no hook yet"));

        bridge.DoString("""
            recorded = {}
            function RECORD_LOGS(text, flag) recorded[#recorded + 1] = tostring(flag) .. ' ' .. text end
            """);
        bridge.DoString("error('first failure')");
        bridge.DoAesBuffer(LuaChunkCodec.AesEncrypt("error('archive failure')"u8, OrreryApp.LUA_KEY, OrreryApp.LUA_IV), "cl.lc", OrreryApp.LUA_KEY, OrreryApp.LUA_IV);
        Assert.Equal(2L, bridge.DoString("return #recorded"));   // encrypted runs reach the hook at once too
        Assert.Contains("archive failure", (string)bridge.DoString("return recorded[2]")!);
        // Replaces the hook but not the global table recorded, so the entries read below are still
        // those of the first hook.
        bridge.DoString("function RECORD_LOGS() error('the hook itself fails') end");
        bridge.DoString("error('second failure')");          // the hook's own error is not handed back to it
        Assert.StartsWith("true ", (string)bridge.DoString("return recorded[1]")!);
        Assert.Contains("first failure", (string)bridge.DoString("return recorded[1]")!);
        Assert.Equal(0, Top(bridge));
    }

    [Fact]
    public void Running_is_true_from_the_moment_a_bridge_is_set_while_it_still_binds()
    {
        Assert.False(OrreryApp.Running);
        var bridge = new LuaBridge { registrationSource = () => [] };
        // No frame is run in this test, so binding stays open and luaState stays null. Running
        // therefore follows the static field, not the progress of the bridge.
        OrreryApp.luaBridge = bridge;
        bridge.init(null, null, false);
        Assert.True(OrreryApp.Running);
        Assert.Null(bridge.luaState);
        OrreryApp.luaBridge = null;
        Assert.False(OrreryApp.Running);
    }

    [Fact]
    public void Globals_by_path_and_functions_by_path()
    {
        var bridge = Usable();
        bridge.DoString("cfg = { screen = { width = 640 } }; function cfg.area(h) return cfg.screen.width * h end");
        Assert.Equal(640L, bridge["cfg.screen.width"]);
        // Writes into the nested table, not to a global whose name contains dots; the script reads
        // the new width back through cfg.screen.
        bridge["cfg.screen.width"] = 800L;
        Assert.Equal(800L, bridge.DoString("return cfg.screen.width"));
        using var area = bridge.GetFunction("cfg.area");
        Assert.NotNull(area);
        Assert.Null(bridge.GetFunction("cfg.screen"));
    }
}
