/*
 * Checks how values cross between C# and Lua, both through globals and script results and through
 * direct LuaMarshal calls on the VM's stack. Tests that push by hand work on Lua.Handle and clear
 * the stack with lua_settop before going on, because pushed values stay there until removed. Whole
 * numbers are expected back as long and others as double, which is why the expected values carry
 * an L suffix.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

public class ValueTests : LuaTestBase
{
    /// <summary>
    /// 1e300 has no fraction but does not fit in a long, so it must come back as a double. The
    /// string holds a non-ASCII letter and a line break to exercise its encoding.
    /// </summary>
    public static TheoryData<object?> RoundTrips => new()
    {
        null, true, false, 42L, -7L, 2.5, 1e300, "héllo\nworld",
        new Vector2(1, 2), new Vector3(1, -2, 3.5f), new Vector4(1, 2, 3, 4), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new Color(0.25f, 0.5f, 0.75f, 1), new Color32(1, 2, 250, 255), new Rect(1, 2, 30, 40),
        new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6)),
        new Touch { fingerId = 3, position = new Vector2(5, 6), deltaPosition = new Vector2(1, 1), deltaTime = 0.5f, tapCount = 2, phase = TouchState.Moved },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void Values_round_trip_through_a_global_and_keep_the_stack(object? value)
    {
        Lua["v"] = value;
        Assert.Equal(value, Lua["v"]);
        Assert.Equal(value, Run("return v"));
        Assert.Equal(0, Top);
    }

    [Fact]
    public void Byte_arrays_cross_as_strings_byte_for_byte()
    {
        // The zeros show that the length is carried and not found by a terminator; 255 and 128 are
        // not valid UTF-8 here, so a detour through text would change them.
        byte[] bytes = [0, 1, 255, 0, 128, 10];
        IntPtr L = Lua.Handle;
        LuaMarshal.Push(L, bytes);
        Assert.Equal(6, (int)lua_objlen(L, -1));
        Assert.Equal(bytes, LuaMarshal.ToBytes(L, -1));
        lua_settop(L, 0);
        Lua["b"] = bytes;
        // string.byte counts from 1, so byte 3 is 255 and byte 4 is the zero after it.
        Assert.Equal(new object[] { 6L, 255L, 0L }, (object?[])Run("return #b, b:byte(3), b:byte(4)")!);
    }

    [Fact]
    public void Enums_cross_as_integers_and_arrays_as_tables()
    {
        IntPtr L = Lua.Handle;
        LuaMarshal.PushEnum(L, Zoo.Dog.Mood.Happy);
        Assert.Equal(2L, LuaMarshal.ToAny(L, -1));
        Assert.Equal(Zoo.Dog.Mood.Happy, LuaMarshal.ToEnum<Zoo.Dog.Mood>(L, -1));
        lua_settop(L, 0);

        // Unsorted on purpose: the result must keep the positions, with C# index 0 stored at Lua
        // index 1.
        LuaMarshal.PushArray(L, new[] { 3, 1, 2 });
        Assert.Equal(new[] { 3, 1, 2 }, LuaMarshal.ToArray<int>(L, -1));
        lua_settop(L, 0);
        LuaMarshal.PushArray(L, new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) });
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, LuaMarshal.ToArray<Vector3>(L, -1));
        lua_settop(L, 0);
        Lua["arr"] = new object?[] { "a", 2L, true };
        Assert.Equal(new object[] { 3L, "a", 2L, true }, (object?[])Run("return #arr, arr[1], arr[2], arr[3]")!);
    }

    [Fact]
    public void Value_library_gives_vector_arithmetic_and_methods()
    {
        var r = (object?[])Run("""
            local a = Vector3.New(1, 2, 3)
            local b = Vector3(4, 5, 6)
            local n = Vector3.new(3, 0, 4):Normalize()
            return a + b, b - a, a * 2, 2 * a, -a, Vector3.Dot(a, b), Vector3.Cross(Vector3.Right(), Vector3.Up()),
                   Vector3.New(3, 0, 4):Magnitude(), n, a == Vector3.New(1, 2, 3), tostring(a)
            """)!;
        Assert.Equal(new Vector3(5, 7, 9), r[0]);
        Assert.Equal(new Vector3(3, 3, 3), r[1]);
        Assert.Equal(new Vector3(2, 4, 6), r[2]);
        Assert.Equal(new Vector3(2, 4, 6), r[3]);
        Assert.Equal(new Vector3(-1, -2, -3), r[4]);
        // 1*4 + 2*5 + 3*6 = 32, a whole number and therefore a long although Lua computed it as a
        // double.
        Assert.Equal(32L, r[5]);
        Assert.Equal(new Vector3(0, 0, 1), r[6]);            // X right × Y up = +Z forward
        Assert.Equal(5L, r[7]);
        // (3, 0, 4) has length 5, so dividing by it gives (0.6, 0, 0.8).
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), r[8]);
        Assert.Equal(true, r[9]);
        Assert.Equal("(1.00, 2.00, 3.00)", r[10]);
    }

    [Fact]
    public void Quaternion_euler_rotates_like_the_engine_convention()
    {
        // 90° about Y turns +Z (forward) into +X (right)
        var v = (Vector3)Run("return Quaternion.Euler(0, 90, 0) * Vector3.Forward()")!;
        Assert.Equal(1, v.X, 4);
        Assert.Equal(0, v.Z, 4);
        var q = (Quaternion)Run("return Quaternion.Euler(30, 40, 50)")!;
        // In a System.Numerics product the right factor rotates first, so this applies Z, then X,
        // then Y.
        var expected = Quaternion.CreateFromAxisAngle(Axes.Up, 40 * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathF.PI / 180);
        // q and -q are the same rotation, so the sign of the dot product is dropped; for unit
        // quaternions 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, $"{q} vs {expected}");
    }

    [Fact]
    public void Plain_tables_with_the_fields_convert_and_write_back_reaches_the_callers_table()
    {
        IntPtr L = Lua.Handle;
        // keep refers to the centre table inside b, so it reveals whether a later write changes
        // that table or puts a new one in its place.
        Run("t = { x = 1, y = 2, z = 3 }  b = Bounds.New(Vector3.New(0, 0, 0), Vector3.New(2, 2, 2))  keep = b.center");
        Lua.GetTable("t")!.Push(L);
        Assert.True(LuaMarshal.Is<Vector3>(L, -1));
        // A table without a metatable is recognised by its fields: x, y and z fit a Vector3, while
        // a Color needs fields that t lacks.
        Assert.False(LuaMarshal.Is<Color>(L, -1));
        Assert.Equal(new Vector3(1, 2, 3), LuaMarshal.ToVector3(L, -1));
        LuaMarshal.WriteBack(L, -1, new Vector3(7, 8, 9));
        lua_settop(L, 0);
        Assert.Equal(new object[] { 7L, 8L, 9L }, (object?[])Run("return t.x, t.y, t.z")!);

        Lua.GetTable("b")!.Push(L);
        LuaMarshal.WriteBack(L, -1, new Bounds(new Vector3(5, 5, 5), new Vector3(4, 4, 4)));
        lua_settop(L, 0);
        // keep.x is 5 only if the nested table was updated in place; extents are half the size, so
        // 4 becomes 2.
        Assert.Equal(new object[] { 5L, 2L }, (object?[])Run("return keep.x, b.extents.y")!);
    }

    [Fact]
    public void A_wrong_argument_type_names_the_index_and_the_expected_type()
    {
        IntPtr L = Lua.Handle;
        // Text that is not a number, so the integer conversion must refuse it; the value sits at
        // index 1, the number quoted in the message.
        lua_pushstring(L, "abc");
        var e = Assert.Throws<LuaArgumentException>(() => LuaMarshal.ToInt32(L, 1));
        Assert.Equal("bad argument #1 (number expected, got string)", e.Message);
        Assert.Throws<LuaArgumentException>(() => LuaMarshal.ToVector3(L, 1));
        Assert.Throws<LuaArgumentException>(() => LuaMarshal.ToObject<Zoo.Dog>(L, 1));
        lua_settop(L, 0);
        Assert.Equal("12", Run("return Plain.Twice('6') .. ''"));      // numeric strings are numbers, as in Lua
    }
}
