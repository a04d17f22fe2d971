/*
 * Checks what Lua scripts see when they read .NET collections through a bound object. The
 * constructor registers the bindings, fills one Shelf with known contents and publishes it and its
 * two game objects as Lua globals; xUnit builds a new instance for each test, so a test may change
 * the shelf freely. A test runs a script through Run and compares the returned values, which
 * arrive as one object or as an array when the script returns several. Several tests change the
 * shelf from C# between two scripts, to prove that the Lua side reads the collection itself and
 * not a snapshot. The expected strings and counts come straight from the constructor's contents,
 * so changing those means changing the expectations too.
 */
using EngineApi;
using Zoo.Gen;

namespace Orrery.Lua.Tests;

/// <summary>Lists, arrays, dictionaries and sets of bound objects and of plain values, read from scripts through
/// their views: <c>#</c>, indexing, <c>ipairs</c>, <c>pairs</c>, <c>Count</c>; live; refusing writes.</summary>
public class CollectionViewTests : LuaTestBase
{
    private readonly Shelf _shelf = new();
    private readonly GameObject _a = new("a"), _b = new("b");

    public CollectionViewTests()
    {
        foreach (var r in ShelfBindings.GetBindList()) r(Lua.Handle);
        _shelf.objects.AddRange([_a, _b]);
        _shelf.names.AddRange(["x", "y", "z"]);
        // The order is the reverse of objects, so index 1 gives b here and a there, and a mix-up
        // of the two shows in the expected text.
        _shelf.slots = [_b, _a];
        _shelf.byName["a"] = _a;
        _shelf.byName["b"] = _b;
        _shelf.labels[1] = "one";
        _shelf.labels[2] = "two";
        // Key 3 is left out on purpose: ipairs must stop after key 2, while Count, # and pairs
        // still see three entries.
        _shelf.labels[4] = "four";
        _shelf.marked.Add(_b);
        _shelf.tags.UnionWith(["red", "blue"]);
        Lua["shelf"] = _shelf;
        Lua["a"] = _a;
        Lua["b"] = _b;
    }

    public override void Dispose()
    {
        // The destroyed-element test has already destroyed _a by the time this runs, so a second
        // DestroyImmediate on the same object has to be harmless.
        EngineApi.Object.DestroyImmediate(_a);
        EngineApi.Object.DestroyImmediate(_b);
        base.Dispose();
    }

    // Each script reads one collection with #, [1], Count, ipairs and pairs and returns what it saw as text.
    [Theory]
    [InlineData("shelf.objects", "2|a|2|1=a,2=b|1=a,2=b")]
    [InlineData("shelf.names", "3|x|3|1=x,2=y,3=z|1=x,2=y,3=z")]
    [InlineData("shelf.slots", "2|b|2|1=b,2=a|1=b,2=a")]
    [InlineData("shelf.weights", "2|0.5|2|1=0.5,2=1.5|1=0.5,2=1.5")]
    [InlineData("shelf.byName", "2|nil|2||a=a,b=b")]
    [InlineData("shelf.labels", "3|one|3|1=one,2=two|1=one,2=two,4=four")]
    [InlineData("shelf.marked", "1|nil|1||b=true")]
    [InlineData("shelf.tags", "2|nil|2||blue=true,red=true")]
    [InlineData("shelf.Scores", "0|nil|0||")]
    [InlineData("shelf.Prices", "1|nil|1||tea=2.5")]
    public void A_collection_reads_as_lua_expects(string expr, string expected)
    {
        // The $$ prefix keeps single braces as Lua tables and fills in only {{expr}}. The result
        // has five parts split by bars: #c, c[1], Count, the ipairs pairs and the pairs pairs.
        // Userdata is shown by its name, so _b reads as b. The pairs part is sorted because
        // dictionaries and sets promise no order; labels gives
        // 3|one|3|1=one,2=two|1=one,2=two,4=four.
        var seen = Run($$"""
            local c = {{expr}}
            local function s(v) return type(v) == "userdata" and v.name or tostring(v) end
            local ip, p = {}, {}
            for i, v in ipairs(c) do ip[#ip + 1] = s(i) .. "=" .. s(v) end
            for k, v in pairs(c) do p[#p + 1] = s(k) .. "=" .. s(v) end
            table.sort(p)
            return #c .. "|" .. s(c[1]) .. "|" .. c.Count .. "|" .. table.concat(ip, ",") .. "|" .. table.concat(p, ",")
            """);
        Assert.Equal(expected, seen);
        Assert.Empty(Reported);
    }

    [Fact]
    public void Lookups_by_key_and_element_give_nil_for_keys_of_another_type()
    {
        // Keys are not converted: l[2] finds "two" but l["2"] and l[1.5] give nil. A set answers
        // true for a member and nil, not false, for anything else, as a Lua table used as a set
        // would. List indexes run from 1 to 3 here, so 0 and 4 are both outside and give nil
        // instead of raising an error.
        var r = (object?[])Run("""
            local d, l, t, s = shelf.byName, shelf.labels, shelf.tags, shelf.marked
            return d.a == a, d["zz"], d[1], l[2], l[1.5], l["2"], t.red, t.green, t[1], s[b], s[a], shelf.names[0], shelf.names[4],
              shelf.slots.Length, shelf.Nested[1][2], #shelf.Nested[2]
            """)!;
        // Whole numbers come back from Lua as long, hence 2L and 1L.
        Assert.Equal(new object?[] { true, null, null, "two", null, null, true, null, null, true, null, null, null, 2L, 2L, 1L }, r);
    }

    [Fact]
    public void A_view_is_live_and_keeps_its_identity()
    {
        // The views are kept in Lua globals before the C# side changes anything, so the second
        // script reads through views made earlier.
        Run("names, objects, byName, weights = shelf.names, shelf.objects, shelf.byName, shelf.weights");
        _shelf.names.Add("w");
        _shelf.objects.RemoveAt(0);
        _shelf.byName["c"] = _a;
        // C# index 1 is Lua index 2. The element is a double, yet 9 has no fraction and so returns
        // as 9L below.
        _shelf.weights[1] = 9;
        // After RemoveAt(0) only _b is left, so objects[1] is b and the length is 1. rawequal
        // ignores any __eq metamethod, so it is true only if reading shelf.names twice gives the
        // very same Lua value.
        var r = (object?[])Run("""
            return #names, names[4], objects[1] == b, #objects, byName.c == a, weights[2], rawequal(names, shelf.names),
              tostring(names)
            """)!;
        Assert.Equal(new object?[] { 4L, "w", true, 1L, true, 9L, true, "List<string> (Count 4)" }, r);
    }

    [Theory]
    [InlineData("shelf.names[1] = 'q'", "test:1: cannot assign [1] of List<string>: a .NET collection is a read-only view in Lua")]
    [InlineData("shelf.byName.c = a", "test:1: cannot assign 'c' of Dictionary<string, GameObject>: a .NET collection is a read-only view in Lua")]
    [InlineData("shelf.tags.green = true", "test:1: cannot assign 'green' of HashSet<string>: a .NET collection is a read-only view in Lua")]
    [InlineData("shelf.weights[1] = 2", "test:1: cannot assign [1] of double[]: a .NET collection is a read-only view in Lua")]
    [InlineData("local n = shelf.names.count", "test:1: List<string> has no member 'count' (did you mean 'Count'?)")]
    [InlineData("for _ in pairs(shelf) do end", "test:1: bad argument #1 to 'pairs' (table expected, got userdata)")]
    [InlineData("for _ in ipairs() do end", "test:1: bad argument #1 to 'ipairs' (table expected, got no value)")]
    public void Writes_and_wrong_uses_are_refused_at_the_scripts_line(string code, string message)
    {
        // The code is joined into a single line so that errors carry the position test:1:. pcall
        // turns the error into false plus the message, which land in r[0] and r[1].
        var r = (object?[])Run("return pcall(function() " + code + " end)")!;
        Assert.Equal(false, r[0]);
        Assert.Equal(message, r[1]);
        // A refused write must leave the list as it was; the first case aims at this very list.
        Assert.Equal(new[] { "x", "y", "z" }, _shelf.names);
    }

    [Fact]
    public void Changing_a_dictionary_during_pairs_is_an_error_not_a_crash()
    {
        // Takes the iterator out of pairs and steps it once by hand, which leaves an enumeration
        // open between two scripts. The names are globals so that the second script can go on with
        // the same iterator, state and key.
        Run("step, state = pairs(shelf.byName) first = step(state, nil)");
        // Adding a key invalidates the open .NET enumerator, whose next move throws. That
        // exception has to reach the script as an ordinary Lua error that pcall can catch.
        _shelf.byName["c"] = _a;
        var r = (object?[])Run("return first ~= nil, pcall(step, state, first)")!;
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("Collection was modified", (string)r[2]!);
    }

    [Fact]
    public void Tables_pass_where_a_collection_is_expected_and_name_a_bad_entry()
    {
        // Covers both directions: a Lua table becomes a list, array, dictionary or set argument,
        // and the view Nested[1] is accepted where a table would be. The set { red = true, "blue"
        // } mixes the two ways of writing a member, a true key and a plain entry, and both count.
        // The failing call must name element 2, the string among numbers.
        var r = (object?[])Run("""
            shelf.names = { "p", "q" }
            local ok, err = pcall(Zoo.Gen.Shelf.Total, { 1, "two" })
            return Zoo.Gen.Shelf.Total({ 1, 2, 3 }), Zoo.Gen.Shelf.Total(shelf.Nested[1]),
              Zoo.Gen.Shelf.Describe({ b = 2, a = 1 }, { red = true, "blue" }), #shelf.names, err
            """)!;
        Assert.Equal(new object?[] { 6L, 3L, "a=1,b=2|blue,red", 2L, "bad argument #1 (element 2: number expected, got string)" }, r);
        // Reads the C# field to show that assigning the whole property did reach the shelf, unlike
        // assigning to an element of a view.
        Assert.Equal(["p", "q"], _shelf.names);
    }

    [Fact]
    public void The_ipairs_loop_over_a_list_compiles_and_reads_as_the_interpreter_does()
    {
        // Brings objects to 202 entries and names to 203, enough turns for the loops to become hot
        // and be compiled.
        for (int i = 0; i < 200; i++) { _shelf.objects.Add(i % 2 == 0 ? _a : _b); _shelf.names.Add("n" + i); }
        var fresh = new GameObject("fresh");                    // no userdata yet: the compiled step hands it on
        // The null in the middle checks that ipairs over a view runs to the collection's length
        // and gives nil for it, where ipairs over a table would stop.
        _shelf.slots = [_b, null!, fresh];
        // Walks four collections with compilation allowed, then again with jit.off, and the joined
        // texts must match. Next, slow is kept in the interpreter and called 100,000 times while
        // starts counts traces begun inside the collection functions. The events table is then
        // emptied, so that stop and abort counts belong to the last loop alone.
        var r = (object?[])Run("""
            local function walk(l)
              local parts = {}
              for i, v in ipairs(l) do parts[#parts + 1] = type(v) == "userdata" and v.name or tostring(v) end
              return table.concat(parts, ",")
            end
            local jitted = { walk(shelf.objects), walk(shelf.names), walk(shelf.weights), walk(shelf.slots) }
            jit.off(walk)
            local interpreted = { walk(shelf.objects), walk(shelf.names), walk(shelf.weights), walk(shelf.slots) }
            jit.on(walk)
            -- the step and the lookup are vararg functions, at which LuaJIT starts no trace: called often from
            -- interpreted code they are never blacklisted, so loops keep compiling them
            local events, starts, funcinfo = {}, 0, require("jit.util").funcinfo
            jit.attach(function(what, tr, func)
              events[what] = (events[what] or 0) + 1
              if what == "start" and funcinfo(func).source == "=orrery collections" then starts = starts + 1 end
            end, "trace")
            local slow = loadstring("local l = ... local x = l[1] for _, v in ipairs(l) do x = v break end return x")
            jit.off(slow)
            local objects = shelf.objects
            for _ = 1, 100000 do slow(objects) end
            local interpretedStarts = starts
            events = {}
            local n = 0
            for _ = 1, 300 do for _, go in ipairs(objects) do if go.isDestroyed == false and objects[1] then n = n + 1 end end end
            jit.attach(function() end)
            return table.concat(jitted, "|") == table.concat(interpreted, "|"), n, events.stop or 0, jitted[3], events.abort or 0, jitted[4], interpretedStarts
            """)!;
        Assert.Equal(true, r[0]);
        // 300 passes over 202 objects give 60,600; a lower count would mean that compiled code
        // lost an element or misread isDestroyed.
        Assert.Equal(300L * 202, r[1]);
        Assert.True(Convert.ToInt64(r[2]) > 0, "no trace compiled");
        Assert.Equal("0.5,1.5", r[3]);
        // No trace may be aborted in the measured loop; a change that makes the iterator or the
        // lookup uncompilable shows here first, while the results above stay right.
        Assert.Equal(0L, r[4]);
        Assert.Equal("b,nil,fresh", r[5]);
        Assert.Equal(0L, r[6]);
        // Dispose destroys only _a and _b, so the test's own object is destroyed here.
        EngineApi.Object.DestroyImmediate(fresh);
    }

    [Fact]
    public void A_destroyed_element_still_crosses_and_says_so()
    {
        // Destroying the object does not take it out of the list, so the length stays 2 and index
        // 1 must still give the same userdata as the global a.
        EngineApi.Object.DestroyImmediate(_a);
        var r = (object?[])Run("""
            local o = shelf.objects
            local dead = {}
            for i, go in ipairs(o) do dead[i] = go.isDestroyed end
            return #o, dead[1], dead[2], o[1] == a, pcall(function() return o[1].activeSelf end)
            """)!;
        // The first five values are compared together; the sixth is the error text, of which only
        // a part is fixed.
        Assert.Equal(new object?[] { 2L, true, false, true, false }, r[..5]);
        Assert.Contains("has been destroyed", (string)r[5]!);
    }

    [Fact]
    public void Arrays_that_methods_return_stay_tables_and_tables_keep_the_builtin_iterators()
    {
        // An array returned by a method is a plain table, so writing c[4] works. The sum 34 is
        // that 10 plus 24 from the copied elements. The last value shows that pairs on a table
        // still hands out Lua's own next as its iterator.
        var r = (object?[])Run("""
            local c = shelf:Copy()
            c[4] = 10
            local n = 0
            for _, v in ipairs(c) do n = n + v end
            local keys = 0
            for k in pairs({ x = 1, y = 2 }) do keys = keys + 1 end
            return type(c), n, keys, select(1, pairs({})) == next
            """)!;
        Assert.Equal(new object?[] { "table", 34L, 2L, true }, r);
    }

    [Fact]
    public void A_collection_met_untyped_is_a_view_too()
    {
        var kept = new List<string> { "p" };
        Lua["early"] = kept;                                   // through the untyped pusher, before any typed one
        // The elements are typed only as object, so the inner dictionary must become a view by its
        // runtime type while 1.5 and _a cross as a number and a userdata.
        Lua["mixed"] = new List<object?> { new Dictionary<string, int> { ["k"] = 3 }, 1.5, _a };
        // The function stores its result in the global got, which the next script returns. For a
        // set holding just 7 the length is 1 and l[7] is true, so got is "1true".
        var f = (LuaFunction)Run("return function(l) got = #l .. tostring(l[7]) end")!;
        f.ToAction<HashSet<int>>()([7]);                      // a delegate's argument
        var r = (object?[])Run("""
            local n = 0 for _ in pairs(early) do n = n + 1 end
            return #early, n, mixed[1].k, mixed[2], mixed[3] == a, got, mixed[1]["nope"]
            """)!;
        Assert.Equal(new object?[] { 1L, 1L, 3L, 1.5, true, "1true", null }, r);
        // The view made by the untyped route must be live too, so the length goes from 1 to 2
        // without assigning early again.
        kept.Add("q");
        Assert.Equal(2L, Run("return #early"));
    }
}
