/*
 * Calls exported helper classes from Lua scripts and checks the values, log lines and errors that
 * come back to C#. The constructor resets the frame loop and binds a bridge over a headless
 * runner; Dispose ends the log capture and resets the loop again. Scripts go in through Run, and
 * where a test has C# values to pass, the script returns a function that the test calls as a
 * LuaFunction. One Lua result arrives as a plain object, several as an object array, and Lua
 * integers as long.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Tests.scripting;

/// <summary>The script library and the exported classes, through a bridge that binds every provider.</summary>
public class LuaUtilsTests : IDisposable
{
    private readonly LuaBridge _bridge;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the capture is already open while
    /// the bridge binds. The first test relies on that to see binding errors.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public LuaUtilsTests()
    {
        FrameLoop.Reset();
        _bridge = BoundBridge.Bind(new HeadlessRunner(fixedFrameTime: 1 / 60f));
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
    }

    private object? Run(string lua) => _bridge.DoString(lua);

    [Fact]
    public void Every_exported_class_binds_without_an_error()
    {
        Assert.Empty(_log.Messages(LogChannel.Error));
        Assert.Equal(4L, Run("return Orrery.LogUtil.LogLevel.Error"));
        Assert.Equal("OrreryApp", Run("return Orrery.OrreryApp.GAME_OBJECT_NAME"));
        Assert.Equal(32L, Run("return #Orrery.OrreryApp.LUA_KEY"));
        Run("Orrery.LogUtil.level = Orrery.LogUtil.LogLevel.Warn");
        // The level is static and outlives the test, so Debug is put back even when the assertion
        // fails.
        try { Assert.Equal(LogUtil.LogLevel.Warn, LogUtil.level); }
        finally { LogUtil.level = LogUtil.LogLevel.Debug; }
    }

    [Fact]
    public void Transform_readers_return_plain_numbers()
    {
        var t = new GameObject("mover").transform;
        t.position = new Vector3(1, 2, 3);
        t.localScale = new Vector3(2, 2, 2);
        // The three coordinates are folded into one number, 1 + 10 * 2 + 100 * 3 = 321, so swapped
        // or lost axes change the result. The transform has not been rotated, so w is 1.
        var f = _bridge.DoString("return function(t) local x, y, z = Orrery.LuaUtils.TransformPositionXYZ(t); local rx, ry, rz, rw = Orrery.LuaUtils.TransformRotationXYZW(t); return x + 10 * y + 100 * z, rw end") as LuaFunction;
        var r = (object?[])f!.Call(t)!;
        Assert.Equal(321.0, Convert.ToDouble(r[0]));
        Assert.Equal(1.0, Convert.ToDouble(r[1]));
    }

    [Fact]
    public void The_dispose_functions_release_the_references_csharp_holds_to_the_value_the_script_passes()
    {
        // C# holds a handle to each value (a table, a function, a function wrapped as a delegate, a coroutine);
        // the script releases it, and then only a weak table refers to the value.
        var make = (LuaFunction)Run("""
            weak = setmetatable({}, { __mode = "v" })
            return function()
              local t, f, d = {}, function() return 1 end, function() return 2 end
              local co = coroutine.create(function() end)
              weak.t, weak.f, weak.d, weak.co = t, f, d, co
              return t, f, d, co
            end
            """)!;
        // The locals of the script function are gone once it returns, so from here on the C#
        // handles are what keeps the four values alive.
        var held = (object?[])make.Call()!;
        var table = Assert.IsType<LuaTable>(held[0]);
        var function = Assert.IsType<LuaFunction>(held[1]);
        var callback = Assert.IsType<LuaFunction>(held[2]).ToAction();
        var thread = Assert.IsType<LuaThread>(held[3]);
        // Entries of a weak table vanish when their value is collected, so the count shows how
        // many of the four something still holds.
        Assert.Equal(4L, Run("collectgarbage() collectgarbage() local n = 0 for _ in pairs(weak) do n = n + 1 end return n"));
        // The values are passed straight from the weak table, which leaves no new strong reference
        // in a local or global. The nil call must be accepted without raising.
        Run("""
            local U = Orrery.LuaUtils
            U.DisposeLuaTable(weak.t) U.DisposeLuaFunction(weak.f) U.DisposeLuaDelegate(weak.d) U.DisposeLuaThread(weak.co)
            U.DisposeLuaTable(nil)
            """);
        Assert.Equal(0L, Run("collectgarbage() collectgarbage() local n = 0 for _ in pairs(weak) do n = n + 1 end return n"));
        Assert.Null(function.Call());                                   // a released function reports, it does not crash
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("released by the script"));
        callback();
        table.Dispose(); function.Dispose(); thread.Dispose();          // the handles still free their own slots
        Assert.Contains("bad argument #1 (thread expected, got table)",
            (string)((object?[])Run("return pcall(Orrery.LuaUtils.DisposeLuaThread, {})")!)[1]!);
        // A top of zero shows that the calls above left no value on the Lua stack.
        Assert.Equal(0, lua_gettop(_bridge.handle));
    }

    [Fact]
    public void A_nil_self_raises_a_lua_error_with_the_full_text_and_the_stack_cleared()
    {
        var r = (object?[])Run("""
            local ok, err = pcall(Orrery.LuaUtils.TransformPositionXYZ, nil)
            return ok, err
            """)!;
        Assert.Equal(false, r[0]);
        Assert.StartsWith("System.ArgumentNullException: argument 1 must be a Transform, got nil", (string)r[1]!);
        Assert.DoesNotContain("   at ", (string)r[1]!);             // the .NET stack goes to the log, not to the script
        Assert.Equal(0, lua_gettop(_bridge.handle));
    }

    [Theory]
    [InlineData("Orrery.LuaUtils.InputGetKeyDown()")]
    [InlineData("Orrery.LuaUtils.InputGetKeyDown(27, 27)")]
    [InlineData("Orrery.LuaUtils.InputGetKeyDown({})")]
    public void InputGetKeyDown_without_a_matching_overload_raises(string call)
    {
        // The call sits inside a function so that pcall catches the failed overload choice. The
        // three cases cover no argument, one too many, and a type that is neither number nor
        // string.
        var r = (object?[])Run("return pcall(function() return " + call + " end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("No matched override function to call", (string)r[1]!);
    }

    [Fact]
    public void InputGetKeyDown_takes_a_code_or_a_name_and_sees_this_frames_presses()
    {
        InputFeed.KeyDown(KeyCode.Escape);
        // The press is fed in first and a frame is run after it, so that the key counts as pressed
        // in the current frame.
        new HeadlessRunner(fixedFrameTime: 1 / 60f).RunFrame();
        Assert.Equal(new object?[] { true, true, false }, Run("return Orrery.LuaUtils.InputGetKeyDown(27), Orrery.LuaUtils.InputGetKeyDown('escape'), Orrery.LuaUtils.InputGetKeyDown('space')"));
        // The last integer and the last string argument stay in these statics: after the calls
        // with 27, 'escape' and 'space', 27 and 'space' remain.
        Assert.Equal(27, LuaUtils.sharedInt32);
        Assert.Equal("space", LuaUtils.sharedString);
    }

    [Fact]
    public void Byte_strings_keep_zero_and_high_bytes()
    {
        byte[] bytes = [0, 1, 0, 200, 255, 0];
        // s:byte(1, -1) gives one result for each byte, so the array holds the length 6 and then
        // the six bytes. A copy that stopped at a zero byte would lose them all, since the first
        // byte is zero.
        var f = (LuaFunction)Run("return function(b) local s = Orrery.LuaUtils.ByteArrayToLuaString(b); return #s, s:byte(1, -1) end")!;
        var r = (object?[])f.Call(bytes)!;
        Assert.Equal(new object?[] { 6L, 0L, 1L, 0L, 200L, 255L, 0L }, r);
        Assert.Equal(6L, ((LuaFunction)Run("return Orrery.LuaUtils.ByteArrayLength")!).Call(bytes));
    }

    [Fact]
    public void GCCollect_accepts_a_negative_generation_and_memory_is_a_number()
    {
        Assert.Equal(new object?[] { true, true }, Run("""
            local ok = pcall(Orrery.LuaUtils.GCCollect, -1)
            local ok0 = pcall(Orrery.LuaUtils.GCCollect, 0)
            return ok and ok0, Orrery.LuaUtils.GetTotalMemory() > 0
            """));
    }

    [Fact]
    public void BoundsCenterAddOffset_changes_the_scripts_own_box()
    {
        // The offset is written into the box that b refers to, so the next read in the same
        // function sees it: 10 + 1, 10 + 2 and 10 + 3.
        var f = (LuaFunction)Run("""
            return function(b)
              Orrery.LuaUtils.BoundsCenterAddOffset(b, Vector3.New(1, 2, 3))
              return Orrery.LuaUtils.BoundsCenterXYZ(b)
            end
            """)!;
        var r = (object?[])f.Call(new Bounds(new Vector3(10, 10, 10), new Vector3(2, 2, 2)))!;
        Assert.Equal(new[] { 11.0, 12.0, 13.0 }, r.Select(Convert.ToDouble));
    }

    [Fact]
    public void HasMember_probes_objects_classes_and_values_without_raising_or_reading()
    {
        // Each row holds a target, a name and the expected answer; a row that raises or differs
        // adds its number, name and answer to the joined text, so a failure tells which row it
        // was. The rows also fix a difference between class tables: GameObject answers true for
        // the instance method SetActive, while Vector3 answers false for the instance value
        // magnitude.
        var r = Run("""
            local has = Orrery.LuaUtils.HasMember
            local go = EngineApi.GameObject('probe')
            local t = go.transform
            local gone = EngineApi.GameObject('gone')
            EngineApi.Object.DestroyImmediate(gone)
            local cases = {
              { t, 'position', true }, { t, 'postion', false }, { t, 'SetParent', true }, { t, 'name', true },
              { go, 'GetComponent', true }, { go, 'position', false }, { gone, 'transform', true },
              { EngineApi.GameObject, 'Find', true }, { EngineApi.GameObject, 'SetActive', true },
              { EngineApi.GameObject, 'Fnd', false }, { EngineApi.Time, 'deltaTime', true },
              { Orrery.LogUtil, 'LogLevel', true },
              { Vector3(1, 2, 3), 'x', true }, { Vector3(1, 2, 3), 'magnitude', true }, { Vector3(1, 2, 3), 'Magnitude', true },
              { Vector3(1, 2, 3), 'magnitdue', false }, { Vector3(1, 2, 3), 'zero', false },
              { Vector3, 'zero', true }, { Vector3, 'New', true }, { Vector3, 'magnitude', false },
              { Mathf, 'Lerp', true }, { Mathf, 'Lerpp', false }, { { a = 1 }, 'a', true }, { { a = 1 }, 'b', false },
              { 5, 'x', false }, { nil, 'x', false },
            }
            local wrong = {}
            for i, c in ipairs(cases) do
              local ok, got = pcall(has, c[1], c[2])
              if not ok or got ~= c[3] then wrong[#wrong + 1] = i .. ' ' .. c[2] .. ': ' .. tostring(got) end
            end
            local ok, err = pcall(has, t, 5)
            return table.concat(wrong, '; '), err
            """) as object?[];
        Assert.NotNull(r);
        Assert.Equal("", r[0]);
        Assert.Contains("bad argument #2 (string expected, got number)", (string)r[1]!);
    }
}
