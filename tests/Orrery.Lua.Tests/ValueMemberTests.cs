/*
 * Tests the Lua value library by running generated chunks in the base class's VM. Cases holds
 * pairs of Lua expressions, which one theory evaluates side by side and compares with the Lua
 * helpers in Same; Errors holds failing statements with the exact message each must raise. The
 * last two tests cover what such pairs cannot express: scripts that extend a value class, and how
 * the library's functions behave under LuaJIT's trace compiler. A new property or function usually
 * needs only a new row in one of the two tables.
 */
namespace Orrery.Lua.Tests;

/// <summary>Properties, constants and the math functions of the value library, from Lua: each case compares a
/// Lua expression with the expected one (numbers and value components within 1e-4).</summary>
public class ValueMemberTests : LuaTestBase
{
    /// <summary>
    /// Lua helpers placed in front of each case. In same, a == b comes before the tolerance because
    /// math.huge minus itself is NaN, which would fail the &lt; test. Tables must share a
    /// metatable, so a Vector3 never equals a Vector4, and the second loop catches fields present
    /// only in b. rawget matters because an ordinary lookup of a missing field on a value raises an
    /// error instead of giving nil. show sorts the fields, since pairs has no fixed order, and so
    /// keeps failure messages stable.
    /// </summary>
    private const string Same = """
        local function same(a, b)
          if type(a) == "number" and type(b) == "number" then return a == b or math.abs(a - b) < 1e-4 end
          if type(a) ~= "table" or type(b) ~= "table" or getmetatable(a) ~= getmetatable(b) then return a == b end
          for k, v in pairs(a) do if not same(v, rawget(b, k)) then return false end end
          for k in pairs(b) do if rawget(a, k) == nil then return false end end
          return true
        end
        local function show(v)
          if type(v) ~= "table" then return tostring(v) end
          local t = {} for k, x in pairs(v) do t[#t + 1] = tostring(k) .. "=" .. show(x) end
          table.sort(t) return (getmetatable(v) and getmetatable(v).__name or "") .. "{" .. table.concat(t, ", ") .. "}"
        end
        """;

    /// <summary>
    /// Each row is an expression and its expected value, both Lua source; cases that need
    /// statements wrap them in a function called at once. Some results worth tracing: Slerp from
    /// length 1 to length 2 at 0.5 gives length 1.5 at 45 degrees; setting the centre of a 4 by 2
    /// Rect to (10, 10) moves its corner to (8, 9); setting xMin to 1 keeps the right edge at 4, so
    /// the width becomes 3; LerpAngle(350, 10, 0.5) goes 10 degrees along the short way and stays
    /// unwrapped at 360; Round(2.5) goes to the even 2.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // properties of the vectors
        { "Vector3(3, 0, 4).magnitude", "5" },
        { "Vector3(3, 0, 4).sqrMagnitude", "25" },
        { "Vector3(3, 0, 4).normalized", "Vector3(0.6, 0, 0.8)" },
        { "Vector3(0, 0, 0).normalized", "Vector3(0, 0, 0)" },
        { "Vector2(3, 4).magnitude", "5" },
        { "Vector2(0, 2).normalized", "Vector2(0, 1)" },
        { "Vector4(1, 1, 1, 1).magnitude", "2" },
        // constants, each a fresh value
        { "Vector3.zero", "Vector3(0, 0, 0)" }, { "Vector3.one", "Vector3(1, 1, 1)" },
        { "Vector3.up", "Vector3(0, 1, 0)" }, { "Vector3.down", "Vector3(0, -1, 0)" },
        { "Vector3.left", "Vector3(-1, 0, 0)" }, { "Vector3.right", "Vector3(1, 0, 0)" },
        { "Vector3.forward", "Vector3(0, 0, 1)" }, { "Vector3.back", "Vector3(0, 0, -1)" },
        { "(function() local z = Vector3.zero z.x = 5 return Vector3.zero end)()", "Vector3(0, 0, 0)" },
        { "Vector2.up", "Vector2(0, 1)" }, { "Vector4.one", "Vector4(1, 1, 1, 1)" },
        { "Quaternion.identity", "Quaternion(0, 0, 0, 1)" },
        { "Color.red", "Color(1, 0, 0, 1)" }, { "Color.clear", "Color(0, 0, 0, 0)" }, { "Color.gray", "Color(0.5, 0.5, 0.5, 1)" },
        { "Color(1, 1, 1, 1).grayscale", "1" },
        // vector functions
        { "Vector3.MoveTowards(Vector3.zero, Vector3(10, 0, 0), 3)", "Vector3(3, 0, 0)" },
        { "Vector3.MoveTowards(Vector3.zero, Vector3(1, 0, 0), 3)", "Vector3(1, 0, 0)" },
        { "Vector3.Slerp(Vector3(1, 0, 0), Vector3(0, 0, 2), 0.5)", "Vector3(math.sqrt(0.5) * 1.5, 0, math.sqrt(0.5) * 1.5)" },
        { "Vector3.Slerp(Vector3(1, 0, 0), Vector3(0, 0, 1), 2)", "Vector3(0, 0, 1)" },
        { "Vector3.Lerp(Vector3.zero, Vector3.one, 0.25)", "Vector3(0.25, 0.25, 0.25)" },
        { "Vector3.Angle(Vector3.forward, Vector3.right)", "90" },
        { "Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up)", "90" },
        { "Vector3.Project(Vector3(1, 1, 0), Vector3.right)", "Vector3(1, 0, 0)" },
        { "Vector3.Reflect(Vector3(1, -1, 0), Vector3.up)", "Vector3(1, 1, 0)" },
        { "Vector3.ClampMagnitude(Vector3(0, 10, 0), 2)", "Vector3(0, 2, 0)" },
        // SmoothDamp arrives without overshooting and reports its velocity through the table given
        { "(function() local p, v = Vector3.zero, Vector3.zero for i = 1, 600 do p = Vector3.SmoothDamp(p, Vector3(10, 0, 0), v, 0.3, math.huge, 1/60) end return p end)()", "Vector3(10, 0, 0)" },
        { "(function() local v = Vector3.zero local p = Vector3.SmoothDamp(Vector3.zero, Vector3(10, 0, 0), v, 0.3, math.huge, 1/60) return p.x > 0 and p.x < 10 and v.x > 0 end)()", "true" },
        // quaternions: Y up, +Z forward, Euler degrees applied Z, X, Y
        { "Quaternion.Euler(0, 90, 0) * Vector3.forward", "Vector3(1, 0, 0)" },
        { "Quaternion.Euler(90, 0, 0) * Vector3.forward", "Vector3(0, -1, 0)" },
        { "Quaternion.Euler(0, 0, 90) * Vector3.right", "Vector3(0, 1, 0)" },
        { "Quaternion.Euler(30, 40, 50).eulerAngles", "Vector3(30, 40, 50)" },
        { "Quaternion.Euler(-10, 0, 0).eulerAngles", "Vector3(350, 0, 0)" },
        { "(function() local q = Quaternion.identity q.eulerAngles = Vector3(0, 90, 0) return q * Vector3.forward end)()", "Vector3(1, 0, 0)" },
        { "Quaternion.LookRotation(Vector3(1, 0, 0)) * Vector3.forward", "Vector3(1, 0, 0)" },
        { "Quaternion.LookRotation(Vector3(0, 0, -3), Vector3.up) * Vector3.up", "Vector3(0, 1, 0)" },
        { "Quaternion.LookRotation(Vector3(0, 1, 0)) * Vector3.forward", "Vector3(0, 1, 0)" },
        { "Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5).eulerAngles", "Vector3(0, 45, 0)" },
        { "Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 1).eulerAngles", "Vector3(0, 90, 0)" },
        { "Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 0, 60))", "60" },
        { "Quaternion.FromToRotation(Vector3.forward, Vector3.up) * Vector3.forward", "Vector3(0, 1, 0)" },
        { "Quaternion.RotateTowards(Quaternion.identity, Quaternion.Euler(0, 90, 0), 30).eulerAngles", "Vector3(0, 30, 0)" },
        // rectangles and boxes
        { "Rect(0, 0, 4, 2).center", "Vector2(2, 1)" },
        { "Rect(1, 2, 4, 2).max", "Vector2(5, 4)" },
        { "(function() local r = Rect(0, 0, 4, 2) r.center = Vector2(10, 10) return r end)()", "Rect(8, 9, 4, 2)" },
        { "(function() local r = Rect(0, 0, 4, 2) r.xMin = 1 return r end)()", "Rect(1, 0, 3, 2)" },
        { "Rect(0, 0, 2, 2):Overlaps(Rect(1, 1, 2, 2))", "true" },
        { "Bounds(Vector3(1, 1, 1), Vector3(2, 4, 6)).size", "Vector3(2, 4, 6)" },
        { "Bounds(Vector3(1, 1, 1), Vector3(2, 4, 6)).min", "Vector3(0, -1, -2)" },
        { "(function() local b = Bounds(Vector3.zero, Vector3.one) b.size = Vector3(4, 4, 4) return b.max end)()", "Vector3(2, 2, 2)" },
        { "(function() local b = Bounds(Vector3.zero, Vector3.zero) b:Encapsulate(Vector3(2, -2, 0)) return b end)()", "Bounds(Vector3(1, -1, 0), Vector3(2, 2, 0))" },
        { "RaycastHit().collider", "nil" },
        // Mathf
        { "Mathf.Clamp(5, 0, 3)", "3" }, { "Mathf.Clamp01(-2)", "0" }, { "Mathf.Lerp(0, 10, 2)", "10" },
        { "Mathf.LerpAngle(350, 10, 0.5)", "360" }, { "Mathf.DeltaAngle(10, 350)", "-20" },
        { "Mathf.MoveTowards(0, 10, 4)", "4" }, { "Mathf.MoveTowards(9, 10, 4)", "10" },
        { "Mathf.PingPong(3, 2)", "1" }, { "Mathf.Repeat(-1, 3)", "2" }, { "Mathf.Repeat(7.5, 2.5)", "0" },
        { "Mathf.Approximately(1.0, 1.0 + 1e-7)", "true" }, { "Mathf.Approximately(1, 1.01)", "false" },
        { "Mathf.Sign(-3)", "-1" }, { "Mathf.Sign(0)", "1" },
        { "Mathf.Deg2Rad * 180", "math.pi" }, { "Mathf.Rad2Deg * Mathf.PI", "180" },
        { "Mathf.Infinity", "math.huge" }, { "Mathf.Epsilon > 0 and Mathf.Epsilon < 1e-30", "true" },
        { "Mathf.Round(2.5)", "2" }, { "Mathf.Round(3.5)", "4" }, { "Mathf.InverseLerp(2, 4, 3)", "0.5" },
        { "select(1, Mathf.SmoothDamp(9.999, 10, 0, 0.1, math.huge, 1))", "10" },
        { "select(2, Mathf.SmoothDamp(0, 10, 0, 0.3, math.huge, 1/60)) > 0", "true" },
    };

    /// <summary>
    /// Each row runs as a test of its own, so one wrong member does not hide the others.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Value_members_and_math_give_the_expected_value(string actual, string expected)
    {
        // Both expressions go into one local statement, so a call that returns several values is
        // cut to its first when it stands on the left. That is why select(1,
        // Mathf.SmoothDamp(...)) compares only the position and drops the velocity behind it. The
        // chunk returns three values, which Run hands back as an array: the verdict, then both
        // sides as text.
        var r = (object?[])Run(Same + $"\nlocal a, b = {actual}, {expected} return same(a, b), show(a), show(b)")!;
        // The message uses the Lua rendering of both sides, so a failure shows the component that
        // differs.
        Assert.True((bool)r[0]!, $"{actual} gave {r[1]}, expected {r[2]}");
    }

    /// <summary>
    /// Each row is a statement list that must fail, with the message that follows the position.
    /// Since the code is placed just before an end, a return has to be its last statement. A near
    /// miss gets a suggestion, also when only the case differs, as with X and x; purple resembles
    /// no Color member closely enough, so its message ends after the name. Operand errors name both
    /// types in the order written: 1 - Vector2 reports number first.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "local v = Vector3(1, 2, 3) return v.magnitdue", "Vector3 has no member 'magnitdue' (did you mean 'magnitude'?)" },
        { "return Vector3.zeros", "Vector3 has no member 'zeros' (did you mean 'zero'?)" },
        { "local q = Quaternion.identity return q.eulerangles", "Quaternion has no member 'eulerangles' (did you mean 'eulerAngles'?)" },
        { "local v = Vector3(1, 2, 3) v.X = 5", "Vector3 has no member 'X' (did you mean 'x'?)" },
        { "return Color.purple", "Color has no member 'purple'" },
        { "return Mathf.Clmap(1, 0, 2)", "Mathf has no member 'Clmap' (did you mean 'Clamp'?)" },
        { "return Vector3(1, 2, 3) + 1", "cannot apply '+' to Vector3 and number" },
        { "return 1 - Vector2(1, 2)", "cannot apply '-' to number and Vector2" },
        { "return Vector3(1, 2, 3) * 'a'", "cannot apply '*' to Vector3 and string" },
        { "return Vector3(1, 2, 3) / Vector3(1, 1, 1)", "cannot apply '/' to Vector3 and Vector3" },
        { "return Quaternion.identity * 2", "cannot apply '*' to Quaternion and number" },
        { "return Color.red + Vector3.one", "cannot apply '+' to Color and Vector3" },
    };

    /// <summary>
    /// pcall turns the raised error into two results, false and the message, so the test can read
    /// the text without a C# exception.
    /// </summary>
    [Theory, MemberData(nameof(Errors))]
    public void A_wrong_member_or_operand_raises_at_the_scripts_line(string code, string message)
    {
        // the failing line is line 3 of the chunk
        var r = (object?[])Run($"local f = function()\n  local _ = 0\n  {code}\nend\nreturn pcall(f)")!;
        Assert.Equal(false, r[0]);
        // The whole text is compared, so the error must be attributed to the calling script and
        // not to a line inside the value library that raised it.
        Assert.Equal("test:3: " + message, r[1]);
    }

    /// <summary>
    /// Guards against member checks that are too strict: assigning nil to a declared field, writing
    /// x directly and adding a function to the class table must all pass without a member error.
    /// With x set to 7, Twice gives (14, 4, 6), and == compares components, because the two sides
    /// are different tables.
    /// </summary>
    [Fact]
    public void Declared_fields_and_added_methods_still_work()
    {
        // raw data fields are plain table fields; a script may add its own functions to a value class
        Assert.Equal(true, Run("""
            function Vector3.Twice(v) return v * 2 end
            local h = RaycastHit()
            h.collider = nil
            h.distance = 3
            local v = Vector3(1, 2, 3)
            v.x = 7
            return v.x == 7 and Vector3.Twice(v) == Vector3(14, 4, 6) and h.distance == 3
            """));
    }

    /// <summary>
    /// Two measurements in one script. First slow, kept interpreted by jit.off, uses operators and
    /// properties 100,000 times while onTrace counts traces that begin in a function whose chunk is
    /// named values. Then the handler is detached and a compilable loop runs with the collector
    /// stopped, so the growth of collectgarbage("count") is everything the loop allocated. The
    /// collector must be stopped before the first reading, or a collection in between would hide
    /// allocations.
    /// </summary>
    [Fact]
    public void Value_operators_and_properties_used_from_interpreted_code_stay_compilable_in_loops()
    {
        // As the member lookups (FastMemberTests): a trace started at a metamethod, or at a function a metamethod
        // calls, always aborts, and enough aborts blacklist the function for every loop. Per-frame script code runs
        // interpreted, so the value library's functions are vararg: LuaJIT starts no trace at them.
        var r = (object?[])Run("""
            local starts, funcinfo = 0, require("jit.util").funcinfo
            local function onTrace(what, tr, func)
              if what == "start" and funcinfo(func).source == "=values" then starts = starts + 1 end
            end
            v, w = Vector3(1, 2, 3), Vector3(3, 2, 1)
            jit.attach(onTrace, "trace")
            local slow = loadstring("return (v + w).x + v.magnitude + Vector3(1, 2, 3).y + v.normalized.z")
            jit.off(slow)
            for i = 1, 100000 do slow() end
            jit.attach(onTrace)
            local s = 0
            for i = 1, 1000 do s = s + (v + w).x + v.normalized.z end     -- compiled before it is measured
            collectgarbage("stop")
            local before = collectgarbage("count")
            for i = 1, 20000 do s = s + (v + w).x + v.normalized.z end
            local used = collectgarbage("count") - before
            collectgarbage("restart")
            return starts, used
            """)!;
        // Even one start means a library function became hot enough from interpreted callers to be
        // picked as the root of a trace.
        Assert.Equal(0L, r[0]);
        // The count is in KB, and 64 KB over 20,000 iterations is about 3 bytes each, far less
        // than one table. The loop creates at least two vectors per iteration, so it stays under
        // the limit only if compiled code avoids creating them.
        Assert.True(Convert.ToDouble(r[1]) < 64, r[1] + " KB of value tables for 20,000 iterations: the loop ran interpreted");
    }
}
