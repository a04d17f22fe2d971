/*
 * Checks generated bindings from a script's side: constructors, overloads, inheritance, value
 * types and callbacks, and the discovery of the classes that provide them. The constructor adds
 * the generated classes to the VM that LuaTestBase has already made, and most tests run a script
 * and compare its results. Lua integers come back as long and fractions as double, hence literals
 * such as 11L and 2.5.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;
using Zoo.Gen;

namespace Orrery.Lua.Tests;

public class GeneratedBindingTests : LuaTestBase
{
    public GeneratedBindingTests()
    {
        foreach (var r in GeneratedCounterBindings.GetBindList()) r(Lua.Handle);
    }

    [Fact]
    public void Generated_classes_construct_call_overloads_and_reach_properties()
    {
        var r = (object?[])Run("""
            local c = Zoo.Gen.Counter(5)
            local d = Zoo.Gen.Counter.New()
            c:Add(1)
            c:Add(2, 3)
            c.scale = 2.5
            return c.value, c:Add('x'), d.value, c.scale, Zoo.Gen.Counter.Shared.value, Zoo.Gen.Counter.Sum({ 1, 2, 3 })
            """)!;
        // The value starts at 5 and grows by 1 and then by 2 + 3, giving 11. The string overload
        // returns "11x", and d stays at 0 because the two objects share no state.
        Assert.Equal(new object?[] { 11L, "11x", 0L, 2.5, 100L, 6L }, r);
        Assert.Equal(new object?[] { false, "test:1: No matched override function to call: Zoo.Gen.Counter:Add(boolean, Zoo.Gen.Counter, Vector3) given; overloads: Add(int) | Add(int, int) | Add(string)" },
            Run("return pcall(function() local c = Zoo.Gen.Counter(1) c:Add(true, c, Vector3(1, 2, 3)) end)"));
    }

    [Fact]
    public void Generated_derived_class_inherits_and_value_types_cross()
    {
        var r = (object?[])Run("""
            local s = Zoo.Gen.SubCounter()
            s.value = 4
            s.tint = Color.New(0, 0.5, 1, 1)
            local p = Vector3.New(1, 1, 1)
            local moved = s:Move(p, Vector3.New(1, 2, 3))
            return s:Twice(), s:Add(1), s.tint, moved, p
            """)!;
        Assert.Equal(8L, r[0]);
        Assert.Equal(5L, r[1]);
        Assert.Equal(new Color(0, 0.5f, 1, 1), r[2]);
        Assert.Equal(new Vector3(2, 3, 4), r[3]);
        Assert.Equal(new Vector3(2, 3, 4), r[4]);            // the ref argument was written back into the caller's table
    }

    [Fact]
    public void A_lua_function_becomes_an_integer_callback()
    {
        // The script stores its callback in an object that C# holds, so firing it from C# must
        // reach the Lua function: 4 + 5 = 9.
        var c = new Counter();
        Lua["c"] = c;
        Run("got = 0 c:OnTick(function(n) got = got + n end)");
        c.Fire(4);
        c.Fire(5);
        Assert.Equal(9L, Run("return got"));
    }

    [Fact]
    public void Providers_are_found_by_their_mark_and_bound_in_ascending_order()
    {
        var providers = LuaBinding.FindProviders([typeof(GeneratedBindingTests).Assembly]);
        Assert.Equal([typeof(EarlyProvider), typeof(GeneratedCounterBindings), typeof(ShelfBindings), typeof(LateProvider)], providers);

        // A fresh VM is used because the inherited one already has the counter bindings, which
        // would hide a failure of BindAll.
        using var vm = new LuaState();
        var list = LuaBinding.CollectRegistrations([typeof(GeneratedBindingTests).Assembly]);
        // The early provider contributes two registrations and the late one a single one, matching
        // the three marks expected in "bound".
        Assert.Equal(2 + GeneratedCounterBindings.GetBindList().Length + ShelfBindings.GetBindList().Length + 1, list.Count);
        LuaBinding.BindAll(vm.Handle, list);
        Assert.Equal("early1;early2;late;", vm["bound"]);
        Assert.Equal("table", vm.DoString("return type(Zoo.Gen.SubCounter)"));
    }
}
