/*
 * Exercises the helpers that C# code uses to work on the Lua stack directly: LuaTables for fields,
 * indexes and pairs, LuaStack for heights, references and chunk loading. A small native callback,
 * Scale, shows them in a C function called from script. The tests pass stack indexes around, so
 * they compare the stack height before and after a step to show that a helper leaves nothing
 * behind, also when it throws. Tests that push values by hand end with Clear or run inside a
 * LuaStackGuard.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua;

namespace Orrery.Lua.Tests;

public unsafe class TableHelperTests : LuaTestBase
{
    // scale(factor, { x = …, y = … }) → a new table; what a framework C function does with its arguments
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Scale(IntPtr L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, since its caller is native
        // code. The catch turns whatever the helpers throw into a Lua error that pcall can
        // receive.
        try
        {
            double factor = LuaMarshal.ToDouble(L, 1);
            if (LuaStack.TypeOf(L, 2) != LuaType.Table)
                throw new LuaArgumentException("bad argument #2 (table expected, got " + LuaStack.TypeName(L, 2) + ")");
            double x = LuaTables.GetNumber(L, 2, "x"), y = LuaTables.GetNumber(L, 2, "y");
            // PushNew returns the stack index of the new table, which stays valid while fields are
            // set. The table is then on top, and returning 1 tells Lua to take that one value as
            // the result.
            int t = LuaTables.PushNew(L, 0, 2);
            LuaTables.SetField(L, t, "x", x * factor);
            LuaTables.SetField(L, t, "y", y * factor);
            return 1;
        }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [Fact]
    public void A_CSharp_function_reads_typed_arguments_and_fields_and_names_the_one_at_fault()
    {
        // &Scale is a raw function pointer, which is why the class is unsafe. The builder makes
        // Shapes a global table, and the script shortens Shapes.scale to 'scale' for the calls
        // below.
        var c = LuaClassBuilder.Begin(Lua.Handle, "Shapes", typeof(TableHelperTests), null);
        c.StaticMethod("scale", &Scale);
        c.End();
        Run("scale = Shapes.scale");
        // 2 * 1.5 is 3, which comes back as a long because it is whole, while 3 * 1.5 stays the
        // double 4.5.
        Assert.Equal(new object?[] { 3L, 4.5 }, (object?[])Run("local p = scale(1.5, { x = 2, y = 3 }) return p.x, p.y")!);
        Fails("scale('big', {})", "bad argument #1 (number expected, got string)");
        Fails("scale(2)", "bad argument #2 (table expected, got no value)");
        Fails("scale(2, { x = 1, y = true })", "field 'y' (number expected, got boolean)");
        Assert.Equal(0, Top);
    }

    /// <summary>
    /// Wraps the call in pcall, which gives false and the message. Only the end is compared, so a
    /// script position in front does not matter.
    /// </summary>
    private void Fails(string call, string message)
    {
        var r = (object?[])Run("return pcall(function() return " + call + " end)")!;
        Assert.Equal(false, r[0]);
        Assert.EndsWith(message, (string)r[1]!);
    }

    [Fact]
    public void Tables_built_field_by_field_read_back_in_Lua_and_in_CSharp()
    {
        IntPtr L = Lua.Handle;
        // The table t stays on the stack through the whole block; the guard takes the stack back
        // to its earlier height, which the Top check after the block confirms.
        using (new LuaStackGuard(L))
        {
            int t = LuaTables.PushNew(L, 2, 4);
            LuaTables.SetField(L, t, "hp", 12.5);
            LuaTables.SetField(L, t, "alive", true);
            LuaTables.SetField(L, t, "name", "crate");
            LuaTables.SetField(L, t, "raw", [0, 255, 0]);
            LuaTables.SetIndex(L, t, 1, "a");
            LuaTables.SetIndex(L, t, 2, 2.0);
            int inner = LuaTables.PushNew(L);
            LuaTables.SetIndex(L, inner, 1, false);
            // Without a value argument SetField stores what is on top of the stack, here the inner
            // table, so it has to come right after inner is filled.
            LuaTables.SetField(L, t, "inner");
            int height = LuaStack.Height(L);

            Assert.Equal(12.5, LuaTables.GetNumber(L, t, "hp"));
            Assert.True(LuaTables.GetBoolean(L, t, "alive"));
            Assert.Equal("crate", LuaTables.GetString(L, t, "name"));
            Assert.Equal(new byte[] { 0, 255, 0 }, LuaTables.GetBytes(L, t, "raw"));
            Assert.Equal("a", LuaTables.GetString(L, t, 1));
            Assert.Equal(2.0, LuaTables.GetNumber(L, t, 2));
            Assert.Equal(7, LuaTables.GetNumber(L, t, "missing", 7));       // nil gives the fallback
            Assert.Null(LuaTables.GetString(L, t, "missing"));
            // Only the entries at 1 and 2 count towards the length; named fields do not.
            Assert.Equal(2, LuaTables.Length(L, t));
            Assert.Equal(height, LuaStack.Height(L));

            int nested = LuaTables.PushTable(L, t, "inner");
            // The stored value is false and the fallback true, so a read that mistook false for
            // missing would be noticed.
            Assert.False(LuaTables.GetBoolean(L, nested, 1, fallback: true));
            LuaStack.Pop(L);
            // For a missing field PushTable returns 0, which is no valid stack index, and pushes
            // nothing. A caller must therefore pop only after a nonzero result.
            Assert.Equal(0, LuaTables.PushTable(L, t, "missing"));
            Assert.Equal(height, LuaStack.Height(L));

            // The registry entry keeps the table reachable after the guard has cleared the stack,
            // so the script below can fetch it.
            LuaStack.PushCopy(L, t);
            LuaStack.SetRegistryField(L, "test.table");
        }
        Assert.Equal(0, Top);
        Lua.DoString("""local r = debug.getregistry()["test.table"]; t = r""", "=set");
        Assert.Equal(new object?[] { 12.5, true, "crate", "a", 2L, false, 3L },
            (object?[])Run("return t.hp, t.alive, t.name, t[1], t[2], t.inner[1], #t.raw")!);
    }

    [Fact]
    public void Pairs_walk_every_pair_and_leave_the_stack_as_found()
    {
        IntPtr L = Lua.Handle;
        Run("t = { 10, 20, x = 'y', [true] = 3 }");
        LuaStack.PushGlobals(L);
        LuaTables.PushField(L, -1, "t");
        // The globals table is at 1 and t at 2, so this height is also the absolute index of t. It
        // stays correct while the loop pushes keys and values above it.
        int t = LuaStack.Height(L);
        var seen = new Dictionary<string, string>();
        foreach (var pair in LuaTables.Pairs(L, t))
        {
            LuaStack.PushCopy(L, pair.ValueIndex);          // what a body leaves above the key is dropped by the next step
            seen[LuaMarshal.ToAny(L, pair.KeyIndex)!.ToString()!] = LuaMarshal.ToAny(L, pair.ValueIndex)!.ToString()!;
        }
        Assert.Equal(t, LuaStack.Height(L));
        // The key true is turned into text by .NET, hence 'True' and not Lua's 'true'. A
        // dictionary is compared because the order of the pairs is not fixed.
        Assert.Equal(new Dictionary<string, string> { ["1"] = "10", ["2"] = "20", ["x"] = "y", ["True"] = "3" }, seen);

        LuaTables.PushNew(L);
        foreach (var _ in LuaTables.Pairs(L, -1)) Assert.Fail("an empty table has no pairs");
        // The empty table is the one extra value; a walk without pairs leaves no key behind.
        Assert.Equal(t + 1, LuaStack.Height(L));
        LuaStack.Clear(L);
    }

    /// <summary>
    /// The first column is a label that the switch in the test turns into a read. 'table by index'
    /// is handled by the default arm, so a new label without an arm of its own would silently run
    /// that read.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "number by key", "field 'name' (number expected, got string)" },
        { "boolean by key", "field 'hp' (boolean expected, got number)" },
        { "string by index", "field [1] (string expected, got table)" },
        { "bytes by key", "field 'alive' (string expected, got boolean)" },
        { "table by key", "field 'hp' (table expected, got number)" },
        { "table by index", "field [2] (table expected, got function)" },
    };

    [Theory, MemberData(nameof(WrongTypes))]
    public void A_field_of_the_wrong_type_is_an_error_naming_it_and_leaves_the_stack(string read, string message)
    {
        IntPtr L = Lua.Handle;
        Run("t = { {}, print, name = 'crate', hp = 3, alive = true }");
        LuaStack.PushGlobals(L);
        LuaTables.PushField(L, -1, "t");
        int height = LuaStack.Height(L);
        Action act = read switch
        {
            "number by key" => () => LuaTables.GetNumber(L, height, "name"),
            "boolean by key" => () => LuaTables.GetBoolean(L, height, "hp"),
            "string by index" => () => LuaTables.GetString(L, height, 1),
            "bytes by key" => () => LuaTables.GetBytes(L, height, "alive"),
            "table by key" => () => LuaTables.PushTable(L, height, "hp"),
            _ => () => LuaTables.PushTable(L, height, 2),
        };
        // The message is compared in full: these reads are made straight from C#, so no script
        // position comes before it.
        Assert.Equal(message, Assert.Throws<LuaArgumentException>(act).Message);
        Assert.Equal(height, LuaStack.Height(L));
        LuaStack.Clear(L);
    }

    [Fact]
    public void Raw_access_skips_metamethods_so_nothing_raises()
    {
        IntPtr L = Lua.Handle;
        Run("t = setmetatable({}, { __index = function() error('read') end, __newindex = function() error('write') end })");
        LuaStack.PushGlobals(L);
        LuaTables.PushField(L, -1, "t");
        Assert.True(LuaTables.HasMetatable(L, -1));
        // Both metamethods would raise if they were called, so a successful write and read show
        // that they were bypassed.
        LuaTables.SetField(L, -1, "k", 5.0);
        Assert.Equal(5.0, LuaTables.GetNumber(L, -1, "k"));
        // A missing field still pushes a nil, unlike PushTable. The height of 3 is the globals
        // table, t and that nil.
        Assert.Equal(LuaType.Nil, LuaTables.PushField(L, -1, "absent"));
        Assert.Equal(3, LuaStack.Height(L));
        LuaStack.Clear(L);
        Assert.Equal(5L, Run("return rawget(t, 'k')"));
    }

    [Fact]
    public void Chunks_load_without_running_and_report_the_compiler_message()
    {
        IntPtr L = Lua.Handle;
        // 0 means the chunk compiled and its function is on top of the stack; 'ran' is still nil
        // because nothing has called it.
        Assert.Equal(0, LuaStack.Load(L, "ran = true; return 1"u8, "=ok"));
        Assert.Equal(LuaType.Function, LuaStack.TypeOf(L, -1));
        Assert.Null(Lua["ran"]);
        // Reference takes the function off the stack and keeps it in the VM under a number, until
        // ReleaseReference gives that number up.
        int reference = LuaStack.Reference(L);
        Assert.Equal(0, LuaStack.Height(L));
        LuaStack.PushReference(L, reference);
        Assert.Equal(LuaType.Function, LuaStack.TypeOf(L, -1));
        LuaStack.ReleaseReference(L, reference);
        LuaStack.Clear(L);

        // A failed load leaves the message where the function would be. The '@' marks the chunk
        // name as a file name, so the message begins with bad.lua and the line.
        Assert.NotEqual(0, LuaStack.Load(L, "return +"u8, "@bad.lua"));
        Assert.StartsWith("bad.lua:1:", LuaStack.MessageAt(L, -1));
        LuaStack.Clear(L);

        Run("bc = string.dump(function() return 1 end)");
        LuaStack.PushGlobals(L);
        // Read as bytes because precompiled code is binary and would not survive a conversion to
        // text.
        byte[] bytecode = LuaTables.GetBytes(L, -1, "bc")!;
        LuaStack.Clear(L);
        // With textOnly Lua refuses precompiled code, and its message mentions the mode. An empty
        // source, in contrast, is a valid chunk that does nothing.
        Assert.NotEqual(0, LuaStack.Load(L, bytecode, "=bc", textOnly: true));
        Assert.Contains("mode", LuaStack.MessageAt(L, -1));
        LuaStack.Clear(L);
        Assert.Equal(0, LuaStack.Load(L, ReadOnlySpan<byte>.Empty, "=empty"));
        LuaStack.Clear(L);
    }
}
