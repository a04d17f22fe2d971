using System.Numerics;
using EngineApi;
using Zoo.Gen;

namespace Orrery.Lua.Tests;

/// <summary>Value-typed properties of bound objects through the Lua member lookup and FFI calls into C#.</summary>
public class FastMemberTests : LuaTestBase
{
    private readonly Body _body = new();
    private readonly Rocket _rocket = new();

    public FastMemberTests()
    {
        foreach (var r in GeneratedCounterBindings.GetBindList()) r(Lua.Handle);
        Lua["b"] = _body;
        Lua["r"] = _rocket;
        Lua["dog"] = new Zoo.Dog();
    }

    [Fact]
    public void The_lua_lookup_stands_in_front_of_the_native_one_unless_the_jit_is_off()
    {
        Assert.Equal("Lua", Run("return debug.getinfo(debug.getmetatable(b).__index).what"));
        // interpreted FFI calls would cost more than the native lookup: a VM without the JIT keeps it
        using var off = new LuaState();
        off.DoString("jit.off()", "off");
        foreach (var r in GeneratedCounterBindings.GetBindList()) r(off.Handle);
        off["b"] = new Body { position = new Vector3(1, 2, 3) };
        Assert.Equal(new object[] { "C", 2L }, (object?[])off.DoString("return debug.getinfo(debug.getmetatable(b).__index).what, b.position.y", "off")!);
    }

    [Fact]
    public void Every_fast_kind_reads_and_writes_with_its_class()
    {
        var r = (object?[])Run("""
            b.position = Vector3(1, 2, 3)
            b.velocity = { x = 4, y = 5, z = 6 }          -- a plain table with the fields converts
            b.rotation = Quaternion.Euler(0, 90, 0)
            b.tint = { r = 0.5, g = 0.25, b = 1 }          -- alpha left out reads as 1
            b.area = Rect(1, 2, 3, 4)
            b.size = Vector2(7, 8)
            b.plane = Vector4(1, 0, 0, 2)
            local p = b.position
            p.x = 100                                      -- a copy: the object keeps its value
            return getmetatable(b.position) == Vector3, b.position, b.velocity, b.rotation * Vector3.forward,
                   getmetatable(b.tint) == Color, b.area.center, b.size.magnitude > 10, b.plane.w, b.up
            """)!;
        Assert.Equal(true, r[0]);
        Assert.Equal(new Vector3(1, 2, 3), r[1]);
        Assert.Equal(new Vector3(4, 5, 6), r[2]);
        Assert.Equal(1f, ((Vector3)r[3]!).X, 4);
        Assert.Equal(true, r[4]);
        Assert.Equal(new Vector2(2.5f, 4), r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(2L, r[7]);
        Assert.Equal(new Vector3(0, 1, 0), r[8]);
        Assert.Equal(new Vector3(1, 2, 3), _body.position);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), _body.tint);
        Assert.Equal(new Rect(1, 2, 3, 4), _body.area);
    }

    [Fact]
    public void Numbers_booleans_enums_objects_and_strings_cross_by_the_same_path()
    {
        _body.partner = _rocket;
        var r = (object?[])Run("""
            b.count = 7.9            -- truncated as the native reader does
            b.mass = 2.5
            b.awake = true
            b.mood = 2
            b.label = "héllo"
            local p1, p2 = b.partner, b.partner
            local none = Zoo.Gen.Body()
            return b.count, b.mass, b.awake, b.mood, b.label, p1 == r and rawequal(p1, p2), none.partner, none.label
            """)!;
        Assert.Equal(new object?[] { 7L, 2.5, true, 2L, "héllo", true, null, null }, r);
        Assert.Equal(Zoo.Dog.Mood.Happy, _body.mood);
        Assert.True(_body.awake);
        // a numeric string and nil go to the native path, which converts or reports them
        Assert.Equal(12L, Run("b.count = '12' return b.count"));
    }

    [Fact]
    public void Inherited_value_members_methods_and_other_members_still_work()
    {
        Assert.Equal(new object[] { 6L, 3L, 42L, true }, (object?[])Run("""
            r.position = Vector3(1, 2, 3)
            r.thrust = Vector3(0, 0, 9)
            r.count = 3
            b.target = Vector3(42, 0, 0)
            return r.position.x + r.position.y + r.position.z, r.count, b.lastTarget.x, r:Twice(2) == 4
            """)!);
        Assert.Equal(new Vector3(0, 0, 9), _rocket.thrust);
        // a member hiding a base class's fast member of the same name is the one read
        Lua["shade"] = new Shade();
        Assert.Equal(new object[] { 2L, 2L }, (object?[])Run("return #shade.position, shade.position[2]")!);
    }

    public static TheoryData<string, string> Errors => new()
    {
        { "local x = b.fragile", "fragile is broken" },
        { "b.fragile = Vector3(5, 0, 0)", "fragile refuses 5" },
        { "b.up = Vector3.zero", "property 'up' of Zoo.Gen.Body is read-only" },
        { "local x = b.target", "property 'target' of Zoo.Gen.Body is write-only" },
        { "b.position = 5", "bad argument #2 (Vector3 expected, got number)" },
        { "b.nothing = 5", "Body has no member 'nothing'" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Errors_name_the_scripts_line(string code, string message)
    {
        // run each line hot enough to be compiled as well as the first time through the interpreter
        var r = (object?[])Run($"local f = function()\n  local _ = 0\n  {code}\nend\nlocal ok, e\nfor i = 1, 200 do ok, e = pcall(f) end\nreturn ok, e")!;
        Assert.Equal(false, r[0]);
        Assert.StartsWith("test:3: ", (string)r[1]!);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void A_property_loop_compiles_after_scripts_read_the_property_from_interpreted_code()
    {
        // LuaJIT starts a trace at a function that interpreted code calls often; a metamethod's own trace always
        // aborts, and a function whose traces keep aborting is blacklisted: no loop can compile it after that, and
        // the loop below would make a value table per read. The lookups are vararg functions, at which LuaJIT
        // never starts a trace: 200,000 interpreted reads start none there (a fixed-argument lookup starts one every
        // hundred or so calls until LuaJIT's random penalties blacklist it; the refresh of the per-frame release
        // lifted that, but a loop starting just after it could still meet the lookup blacklisted again).
        var started = Convert.ToInt64(Run("""
            local starts, funcinfo = 0, require("jit.util").funcinfo
            local function onTrace(what, tr, func)
              if what == "start" and funcinfo(func).source == "=orrery members" then starts = starts + 1 end
            end
            jit.attach(onTrace, "trace")
            local slow = loadstring("local b = ... return b.position.x")
            jit.off(slow)
            for i = 1, 200000 do slow(b) end
            jit.attach(onTrace)
            return starts
            """));
        Assert.Equal(0, started);
        Lua.ReleaseQueued();
        var kb = Convert.ToDouble(Run("""
            local s = 0
            for i = 1, 1000 do s = s + b.position.x end      -- compiled here, before it is measured
            collectgarbage("stop")
            local before = collectgarbage("count")
            for i = 1, 20000 do s = s + b.position.x end
            local used = collectgarbage("count") - before
            collectgarbage("restart")
            return used
            """));
        Assert.True(kb < 64, $"{kb:F0} KB of value tables for 20,000 reads: the loop ran interpreted");
    }
}
