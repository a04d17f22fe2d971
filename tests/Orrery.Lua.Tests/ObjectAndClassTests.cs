/*
 * Checks how .NET objects and classes look from a Lua script, using the VM and the Run helper that
 * come with LuaTestBase. The first half pushes objects through globals and tables, drops them,
 * forces collections on the Lua side, the .NET side or both, then compares identity with rawequal
 * and the number of live entries with ObjectCount. The second half drives the Zoo bindings from
 * script: inheritance, nesting, constructors, overloads, enums and error texts. Counts are exact,
 * so a global that still holds an object changes the result; tests therefore clear such globals
 * and collect before they count.
 */
using System.Runtime.CompilerServices;
using Orrery.Lua;
using Zoo;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Tests;

public class ObjectAndClassTests : LuaTestBase
{
    [Fact]
    public void The_same_object_pushed_twice_is_the_same_userdata()
    {
        // Two globals share one dog, so the three assignments leave two entries: rex and the
        // nameless Dog in 'other'. The a == other check also shows that two Dogs are not equal
        // merely because their class is the same.
        var dog = new Dog { name = "rex" };
        Lua["a"] = dog;
        Lua["b"] = dog;
        Lua["other"] = new Dog();
        Assert.Equal(new object?[] { true, true, false }, Run("return rawequal(a, b), a == b, a == other"));
        Assert.Same(dog, Run("return a"));
        Assert.Equal("Animal rex", Run("return tostring(a)"));
        Assert.Equal(2, Lua.ObjectCount);
        Assert.Equal(2, Lua.DumpObjects()["Zoo.Dog"]);
    }

    [Fact]
    public void Identity_holds_for_thousands_of_live_objects_while_others_come_and_go()
    {
        var keep = Enumerable.Range(0, 5000).Select(i => new Animal("a" + i)).ToArray();
        IntPtr L = Lua.Handle;
        Run("kept = {}");
        var kept = Lua.GetTable("kept")!;
        // Lua tables count from 1, so keep[i] lives at kept[i + 1]. Overwriting 'tmp' turns the
        // previous Animal into garbage, which frees entries in between those that must stay.
        for (int i = 0; i < keep.Length; i++)
        {
            kept[i + 1] = keep[i];
            Lua["tmp"] = new Animal();                   // churn between the kept ones
        }
        // The last churn object is still held by 'tmp'; without this line the count would be 5001.
        Lua["tmp"] = null;
        Lua.Collect();
        Assert.Equal(keep.Length, Lua.ObjectCount);
        for (int i = 0; i < keep.Length; i += 7)
        {
            Lua["probe"] = keep[i];
            Assert.Equal(true, Run($"return rawequal(probe, kept[{i + 1}])"));
        }
        Assert.Equal("a4999", Run("return kept[5000].name"));
    }

    [Fact]
    public void Identity_holds_across_dotnet_collections_that_move_objects()
    {
        // plain objects are found by address: a compacting collection between two pushes must not lose them,
        // nor one that comes while pushes meet userdata dropped by Lua whose __gc is still pending
        var keep = Enumerable.Range(0, 2000).Select(i => new Animal("k" + i)).ToArray();
        Run("kept = {}");
        var kept = Lua.GetTable("kept")!;
        for (int i = 0; i < keep.Length; i++)
        {
            kept[i + 1] = keep[i];
            // Sizes run from 0 to 63 * 16 = 1008 bytes, so the gaps between the kept objects vary.
            _ = new byte[i % 64 * 16];                   // garbage around them, so that compaction moves them
            if (i % 500 == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        var dog = new Dog();
        for (int round = 0; round < 12; round++)
        {
            // The dog starts the round already dropped, and the 100 throwaway Animals give the
            // small collector steps below something to work through.
            Lua["d"] = dog;
            Lua["d"] = null;
            for (int j = 0; j < 100; j++) Lua["tmp"] = new Animal();
            Lua["tmp"] = null;
            for (int step = 0; step < 40; step++)
            {
                // small collector steps: pushes meet the dropped userdata before and after its __gc ran
                Run("collectgarbage('step', 1)");
                Lua["d"] = dog;
                // In steps 0, 4, 8 and so on the compaction falls between the two pushes of the
                // same dog, so the second push has to find the userdata of the first although the
                // dog may have moved.
                if (step % 4 == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                Lua["d2"] = dog;
                Assert.Equal(true, Run("local same = rawequal(d, d2) d = nil d2 = nil return same"));
            }
        }
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        for (int i = 0; i < keep.Length; i += 3)
        {
            Lua["probe"] = keep[i];
            Assert.Equal(true, Run($"return rawequal(probe, kept[{i + 1}])"));
        }
        // These globals may hold the dog or a kept Animal. Once they are cleared only the table
        // refers to objects, so the count is keep.Length, and pushing the dog again adds exactly
        // one.
        Run("probe = nil d = nil d2 = nil");
        Lua.Collect();
        Assert.Equal(keep.Length, Lua.ObjectCount);
        Lua["d"] = dog;
        Assert.Same(dog, Run("collectgarbage() return d"));
        Assert.Equal(keep.Length + 1, Lua.ObjectCount);
    }

    /// <summary>
    /// Creates the dog in a frame of its own. If this were inlined, the caller's frame could keep
    /// the local alive and the final IsAlive check would fail for a reason unrelated to Lua.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushUnreferenced()
    {
        var dog = new Dog();
        Lua["tmp"] = dog;
        return new WeakReference(dog);
    }

    [Fact]
    public void Gc_in_lua_makes_the_object_collectable_in_dotnet()
    {
        var weak = PushUnreferenced();
        // The second collection picks up what became unreachable only when the finalizers ran.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.True(weak.IsAlive);                       // held by the script
        Run("tmp = nil");
        Lua.Collect();
        Assert.Equal(0, Lua.ObjectCount);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Kept out of line for the same reason as PushUnreferenced: no stack slot of the calling test
    /// may hold on to an Animal. Only weak references leave the method, and clearing 'tmp' drops
    /// the last userdata as well.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference[] PushDropped(int n)
    {
        var weak = new WeakReference[n];
        for (int i = 0; i < n; i++)
        {
            var a = new Animal("t" + i);
            Lua["tmp"] = a;
            weak[i] = new WeakReference(a);
        }
        Lua["tmp"] = null;
        return weak;
    }

    [Fact]
    public void Objects_finalized_by_a_script_collection_are_released_even_past_the_queue_capacity()
    {
        // more finalized userdata in one Lua collection than the release queue holds
        Run("collectgarbage('stop')");
        var weak = PushDropped(10_000);
        var kept = new Dog { name = "kept" };
        Lua["kept"] = kept;
        // Lua runs __gc in the cycle that finds a userdata dead and frees its memory in a later
        // one, hence two full collections. Only 'kept' is left to count.
        Run("collectgarbage('restart') collectgarbage() collectgarbage()");
        Assert.Equal(1, Lua.ObjectCount);
        Lua["again"] = kept;
        Assert.Equal(true, Run("return rawequal(kept, again)"));
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.DoesNotContain(weak, w => w.IsAlive);
        // freed slots are used again, and the new objects are found by identity
        var fresh = Enumerable.Range(0, 3000).Select(i => new Animal("f" + i)).ToArray();
        Run("fresh = {}");
        var t = Lua.GetTable("fresh")!;
        for (int i = 0; i < fresh.Length; i++) t[i + 1] = fresh[i];
        // 3000 new objects plus 'kept' make 3001; 'again' refers to the same userdata as 'kept'
        // and adds nothing.
        Assert.Equal(fresh.Length + 1, Lua.ObjectCount);
        Lua["probe"] = fresh[1234];
        Assert.Equal(new object?[] { true, "f1234" }, Run("return rawequal(probe, fresh[1235]), probe.name"));
    }

    [Fact]
    public void A_push_after_lua_dropped_the_userdata_but_before_its_gc_gives_a_fresh_userdata()
    {
        var dog = new Dog();
        // The 50 small tables per pass make Lua's collector advance at its own pace, while the
        // full collection in passes 0, 100, 200 and so on clears what is pending. Pushes thus meet
        // the dog's old userdata in different states.
        for (int i = 0; i < 3000; i++)
        {
            // churn: lots of pushes and collections interleave, so pushes meet pending __gc of the same object
            Lua["d"] = dog;
            Lua["d"] = null;
            if (i % 100 == 0) Lua.Collect();
            Run("local t = {} for j = 1, 50 do t[j] = {} end");
        }
        Lua["d"] = dog;
        // The late __gc of an older userdata must not release the entry that the current one uses:
        // the dog still comes back after two full collections, and it is counted once.
        Assert.Same(dog, Run("collectgarbage() collectgarbage() return d"));
        Assert.Equal(1, Lua.ObjectCount);
    }

    [Fact]
    public void Objects_of_unregistered_types_are_userdata_without_members()
    {
        var o = new System.Text.StringBuilder("a");         // (a list would be a view: CollectionViewTests)
        Lua["x"] = o;
        Assert.Same(o, Run("return x"));
        // Both reading and writing an unknown member raise, and the message uses the name Object,
        // not StringBuilder.
        Assert.Equal(new object?[] { false, "test:1: Object has no member 'Count'" }, Run("return pcall(function() return x.Count end)"));
        Assert.Equal(new object?[] { false, "test:1: Object has no member 'Count'" }, Run("return pcall(function() x.Count = 3 end)"));
    }

    [Fact]
    public void Classes_are_nested_globals_and_derived_instances_find_base_members()
    {
        // Describe and kingdom are reached through Dog although they belong to Animal. The enum
        // value arrives as a plain integer, 2 for Happy.
        var r = (object?[])Run("""
            local d = Zoo.Dog.Make('rex')
            d.legs = 3
            return d:Speak(), d:Describe(), d.speed, d.name, Zoo.Dog.Mood.Happy, Plain.Twice(21), type(Zoo.Animal), Zoo.Dog.kingdom
            """)!;
        Assert.Equal(new object?[] { "woof", "rex/3", 1.5, "rex", 2L, 42L, "table", "Animalia" }, r);
    }

    [Fact]
    public void Repeated_member_access_keeps_each_class_and_key_apart()
    {
        // accessors are cached per class by key: same names on base and derived objects, reads and writes in turn
        var r = (object?[])Run("""
            local a, d = Zoo.Animal('a'), Zoo.Dog.Make('d')
            local sum = 0
            for i = 1, 200 do
              a.legs = i
              d.legs = i * 2
              d.speed = i / 2
              sum = sum + a.legs + d.legs + d.speed + #a.name + #d.name
            end
            local ok, e = pcall(function() return d.secret end)
            return sum, a.legs, d.legs, d.speed, ok, d:Describe(), a.Describe == d.Describe
            """)!;
        // One pass adds i + 2i + i/2 = 3.5i, plus 2 for the two one-letter names. The numbers 1 to
        // 200 add up to 20100, so the sum is 70350 + 400 = 70750. It is compared as a double
        // because the halves make it a float in Lua.
        Assert.Equal(200 * 201 / 2 * 3.5 + 400, Convert.ToDouble(r[0]));
        // The last speed is 200 / 2, and a whole number comes back as a long even when the script
        // computed it by division. The false is the refused read of the write-only 'secret'.
        Assert.Equal(new object?[] { 200L, 400L, 100L, false, "d/400", true }, r[1..]);
    }

    [Fact]
    public void Registration_order_does_not_matter_for_inheritance_or_nesting()
    {
        // A VM of its own, so that the three registrations below run in exactly this order.
        // Describe belongs to Animal, which is registered last, and must still be found on a Dog.
        using var vm = new LuaState();
        ZooBindings.RegisterDogMood(vm.Handle);           // nested enum before its outer class
        ZooBindings.RegisterDog(vm.Handle);               // derived before base
        ZooBindings.RegisterAnimal(vm.Handle);
        Assert.Equal(new object?[] { "rex/4", 0L, "function" }, vm.DoString("local d = Zoo.Dog.Make('rex') return d:Describe(), Zoo.Dog.Mood.Calm, type(Zoo.Dog.Make)"));
    }

    [Fact]
    public void Constructors_run_as_a_call_and_as_New_and_overloads_resolve_by_lua_types()
    {
        // pcall comes last in the return list, so both its results are kept: r[4] is the status
        // and r[5] the message. No Animal constructor takes two numbers.
        var r = (object?[])Run("""
            local a, b = Zoo.Animal(), Zoo.Animal.New('cat')
            local d = Zoo.Dog.Make('d')
            return a.name, b.name, d:Add(2, 3), d:Add('a', 'b'), pcall(Zoo.Animal.New, 1, 2)
            """)!;
        Assert.Equal("animal", r[0]);
        Assert.Equal("cat", r[1]);
        Assert.Equal(5L, r[2]);
        Assert.Equal("ab", r[3]);
        Assert.Equal(false, r[4]);
        Assert.EndsWith("No matched override function to call", (string)r[5]!);
    }

    /// <summary>
    /// Each row is a statement that goes into a function body, which is why reads are written as
    /// 'local x = ...'. The message names the declaring class for a known property, as in
    /// Zoo.Dog.kingdom, and a suggestion appears only when a similar name exists: 'nmae' gets one,
    /// 'zzzzzzzz' does not.
    /// </summary>
    public static TheoryData<string, string> AccessErrors => new()
    {
        { "Zoo.Animal().id = 3", "property 'id' of Zoo.Animal is read-only" },
        { "local s = Zoo.Animal().secret", "property 'secret' of Zoo.Animal is write-only" },
        { "Zoo.Dog.kingdom = 'x'", "property 'kingdom' of Zoo.Animal is read-only" },
        { "Zoo.Animal().wings = 2", "Animal has no member 'wings'" },
        { "local n = Zoo.Animal().nmae", "Animal has no member 'nmae' (did you mean 'name'?)" },
        { "Zoo.Animal().Legs = 2", "Animal has no member 'Legs' (did you mean 'legs'?)" },
        { "Zoo.Dog.Make('d'):Speek()", "Dog has no member 'Speek' (did you mean 'Speak'?)" },
        { "local f = Zoo.Dog.Mak", "Dog has no member 'Mak' (did you mean 'Make'?)" },
        { "local x = Zoo.Animal().zzzzzzzz", "Animal has no member 'zzzzzzzz'" },
        { "local x = Zoo.Animal()[1]", "Animal has no member '[1]'" },
    };

    [Theory, MemberData(nameof(AccessErrors))]
    public void Read_only_write_only_and_unknown_members_raise_clear_errors(string code, string message)
    {
        var r = (object?[])Run("return pcall(function() " + code + " end)")!;
        Assert.Equal(false, r[0]);
        Assert.EndsWith(message, (string)r[1]!);
        Assert.StartsWith("test:1:", (string)r[1]!);      // the position is the script line that did it
    }

    [Fact]
    public void Write_only_properties_and_static_fields_can_be_assigned()
    {
        var a = new Animal();
        Lua["a"] = a;
        // Assigning an unknown name on the class table stores a script field, whereas the same on
        // an instance raises, as the 'wings' row of AccessErrors shows.
        Run("a.secret = 'psst'  Zoo.Animal.created = 100  Zoo.Animal.extra = 'script field'");
        Assert.Equal("psst", a.lastSecret);
        Assert.Equal(100, Animal.created);
        Assert.Equal(new object?[] { 100L, "script field" }, Run("return Zoo.Animal.created, Zoo.Animal.extra"));
    }

    [Fact]
    public void Enum_properties_cross_as_integers()
    {
        var d = new Dog();
        Lua["d"] = d;
        Run("d.mood = Zoo.Dog.Mood.Happy");
        Assert.Equal(Dog.Mood.Happy, d.mood);
        Assert.Equal(2L, Run("return d.mood"));
    }

    [Fact]
    public void A_userdata_of_another_library_is_not_taken_for_an_object()
    {
        // The extra parentheses cut pcall's results down to the status, so Run returns a single
        // bool and not an array.
        Assert.Equal(false, Run("return (pcall(Zoo.Animal.Describe, io.stdout))"));
        Assert.Equal(false, Run("return (pcall(Zoo.Animal.Describe, Zoo.Dog.Mood))"));
        Assert.Equal(0, Top);
    }
}
