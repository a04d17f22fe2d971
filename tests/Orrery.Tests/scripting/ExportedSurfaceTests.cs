/*
 * Compares the engine types, the classes registered in the VM and the generated Lua definitions
 * with one another, so that a gap in one of them shows up by name. Reflection supplies the engine
 * types and script library entry points, the VM supplies the registered member tables, and
 * LuaApiDefinitions and LuaUtils supply the annotation text. Block cuts one class out of that text
 * and Keys lists the names in one registered table. Most checks gather their misses in a list and
 * assert at the end, so one run reports them together.
 */
using System.Reflection;
using EngineApi;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Tests.scripting;

/// <summary>The whole bound surface: every public engine type reachable from Lua or left out with its reason, and every
/// bound member in the language-server definitions with its types.</summary>
public class ExportedSurfaceTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly LogCapture _log = Log.Capture();

    public ExportedSurfaceTests()
    {
        FrameLoop.Reset();
        _bridge = new LuaBridge();
        // Binds synchronously, so luaState is ready when the constructor returns and no frames
        // need to be run.
        _bridge.initSync();
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
    }

    [Fact]
    public void Every_public_engine_type_is_reachable_from_lua_or_left_out_with_its_reason()
    {
        var state = _bridge.luaState!;
        var missing = new List<string>();
        // Nested public types are included, with a plus sign in their full name. The ordinal sort
        // keeps the failure list in a stable order.
        foreach (var t in typeof(GameObject).Assembly.GetExportedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (ScriptSurface.LeftOut.ContainsKey(t.FullName!)) continue;
            // the value types cross as tables whose class is a global of their bare name (Vector3, Color, Rect…)
            bool valueTable = t.IsValueType && _bridge.DoString("local c = _G['" + t.Name + "'] return type(c) == 'table' and type(c.New) == 'function'", "probe") is true;
            // A type passes by one of three routes: a value type as a global table with a New
            // function, an enum as a table at its dotted path, or any other type through the class
            // registry. Lua paths use dots for nesting, so Outer+Inner is looked up as
            // Outer.Inner.
            bool reachable = valueTable || (t.IsEnum
                ? _bridge.DoString("return type(" + t.FullName!.Replace('+', '.') + ")", "probe") as string == "table"
                : state.Classes.IsRegistered(t));
            if (!reachable) missing.Add(t.FullName!);
        }
        Assert.True(missing.Count == 0, "neither bound nor left out with a reason: " + string.Join(", ", missing));
        // The reverse check: a name in the exclusion list must still exist in the assembly,
        // otherwise GetType returns null.
        foreach (var (name, reason) in ScriptSurface.LeftOut)
        {
            Assert.NotNull(typeof(GameObject).Assembly.GetType(name));      // no stale entries
            Assert.False(string.IsNullOrWhiteSpace(reason));
        }
    }

    [Fact]
    public unsafe void Every_bound_member_appears_in_the_definitions_with_its_types()
    {
        var files = LuaApiDefinitions.Collect();
        string all = string.Join("\n", files.Values);
        var state = _bridge.luaState!;
        IntPtr L = state.Handle;
        var absent = new List<string>();
        int members = 0;
        foreach (var c in state.Classes.All)
        {
            string block = Block(all, c.Name);
            // A class without a block is reported once and its members are skipped, which keeps
            // the failure text short and leaves them out of the count.
            if (block.Length == 0) { absent.Add("class " + c.Name); continue; }
            // Pairs each of the six registered tables with two flags, which decide both the text
            // searched for and the separator used in the failure message.
            foreach (var (table, isMethod, isStatic) in new[] {
                (c.Getters, false, false), (c.Setters, false, false), (c.Methods, true, false),
                (c.StaticGetters, false, true), (c.StaticSetters, false, true), (c.StaticMethods, true, true) })
            {
                foreach (var key in Keys(L, table))
                {
                    members++;
                    bool found = isMethod
                        ? block.Contains("function " + c.Name + (isStatic ? "." : ":") + key + "(")
                          || (isStatic && key == "New" && block.Contains("function " + c.Name + ".New("))
                        : block.Split('\n').Any(l => l.StartsWith("---@field " + key + " ", StringComparison.Ordinal) && l.Split(' ').Length >= 3);
                    // Misses read as Class:method, Class.staticMethod or Class#field.
                    if (!found) absent.Add(c.Name + (isMethod ? (isStatic ? "." : ":") : "#") + key);
                }
            }
        }
        Assert.True(absent.Count == 0, "missing from the definitions: " + string.Join(", ", absent.Take(40)));
        // A lower bound, so the test cannot pass merely because the member tables came back empty.
        Assert.True(members > 1000, members + " members");
        // every engine type a member names is defined with its own members, not only declared as unbound
        var unbound = files["unbound.lua"].Split('\n').Where(l => l.StartsWith("---@class EngineApi.", StringComparison.Ordinal)).ToList();
        Assert.True(unbound.Count == 0, string.Join(", ", unbound));
        // parameters and results carry types
        Assert.DoesNotContain(all.Split('\n'), l => (l.StartsWith("---@param ") || l.StartsWith("---@field ")) && l.Split(' ').Length < 3);
        Assert.Contains("---@return EngineApi.Component?\nfunction EngineApi.GameObject:GetComponentInChildren(type, includeInactive) end", all);
        // The line break in the expected text pins the type exactly, with nothing following it.
        Assert.Contains("---@field position Vector3\n", Block(all, "EngineApi.Transform"));
        Assert.Contains("---@enum EngineApi.KeyCode\nEngineApi.KeyCode = {\n", all);
    }

    [Fact]
    public unsafe void Every_script_library_function_is_registered_and_annotated_with_its_types()
    {
        var table = LuaUtils.Functions;
        // Maps each public static method ending in _s to its entry address under the name without
        // the suffix, so TransformPositionXYZ_s is found as TransformPositionXYZ.
        var entries = typeof(LuaUtils).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name.EndsWith("_s", StringComparison.Ordinal))
            .ToDictionary(m => m.Name[..^2], m => m.MethodHandle.GetFunctionPointer());
        // Comparing both sorted name lists catches a method missing from the table as well as a
        // table row without a method.
        Assert.Equal(entries.Keys.Order(StringComparer.Ordinal), table.Select(f => f.Name).Order(StringComparer.Ordinal));
        string text = LuaUtils.Annotations();
        Assert.DoesNotContain("...", text);
        foreach (var f in table)
        {
            // Names alone would not reveal a row that carries the entry point of a different
            // function, so the addresses are compared as well.
            Assert.True(entries[f.Name] == (IntPtr)f.Entry, f.Name + " is registered with another function's entry point");
            // An item is either a type alone or a name and a type separated by one space. The last
            // part is the type and must not contain "any": in "transform EngineApi.Transform" the
            // part checked is EngineApi.Transform.
            foreach (var p in f.Parameters.Split(", ", StringSplitOptions.RemoveEmptyEntries).Concat(f.Results.Split(", ", StringSplitOptions.RemoveEmptyEntries)))
                Assert.True(p.Split(' ') is [var a, .. var rest] && rest.Length <= 1 && !(rest.Length == 0 ? a : rest[0]).Contains("any"), f.Name + ": '" + p + "'");
            Assert.True(f.Parameters.Split(", ", StringSplitOptions.RemoveEmptyEntries).All(p => p.Split(' ').Length == 2), f.Name + " has a parameter without a name or type");
            // a function that fails without arguments reads some, so it must declare them; one that succeeds pushes
            // exactly the results it declares
            var r = _bridge.DoString("return (function(...) return select('#', ...), ... end)(pcall(Orrery.LuaUtils." + f.Name + "))", "probe") as object?[];
            // The probe returns the value count, then the success flag from pcall, then the
            // results or the error text. That is always more than one value, so it arrives as an
            // array.
            Assert.NotNull(r);
            // The count includes the pcall flag, hence the minus one: a function that pushes two
            // results gives r[0] = 3. The count comes from select('#'), which also includes nil
            // results.
            if (r[1] is false) Assert.True(f.Parameters.Length > 0, f.Name + " reads arguments it does not declare: " + r[2]);
            else Assert.True(f.Results.Split(", ", StringSplitOptions.RemoveEmptyEntries).Length == (long)r[0]! - 1, f.Name + " pushes " + ((long)r[0]! - 1) + " results, declares '" + f.Results + "'");
            Assert.Contains("function Orrery.LuaUtils." + f.Name + "(", text);
        }
        Assert.Contains("---@param transform EngineApi.Transform\n---@return number\n---@return number\n---@return number\nfunction Orrery.LuaUtils.TransformPositionXYZ(transform) end", text);
        Assert.Contains("---@param bounds Bounds\n---@param offset Vector3\nfunction Orrery.LuaUtils.BoundsCenterAddOffset(bounds, offset) end", text);
    }

    [Fact]
    public void The_api_command_writes_the_definitions_and_reports_their_size()
    {
        // A new directory name per run, so files left from an earlier run cannot disturb the
        // counts.
        string dir = Path.Combine(Path.GetTempPath(), "orrery-api-" + Guid.NewGuid().ToString("N"));
        try
        {
            var s = LuaApiDefinitions.Write(dir);
            // The file count covers .lua files only, while the byte total below covers whatever
            // was written to the directory.
            Assert.Equal(s.Files, Directory.GetFiles(dir, "*.lua").Length);
            Assert.Equal(s.Bytes, Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length));
            Assert.True(s.Classes > 150 && s.Members > 1000, s.ToString());
            Assert.StartsWith("---@meta", File.ReadAllText(Path.Combine(dir, "Orrery.EngineBindings.lua")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // The annotation lines of one class: from its ---@class line to the next class or enum.
    private static string Block(string all, string cls)
    {
        // The class name must be followed by a line end, or by a colon when the class names a
        // base. This keeps a class from matching another whose name merely starts the same way.
        int i = all.IndexOf("---@class " + cls + "\n", StringComparison.Ordinal);
        if (i < 0) i = all.IndexOf("---@class " + cls + ":", StringComparison.Ordinal);
        // An empty string means that the class is not defined; the caller tests for it.
        if (i < 0) return "";
        int j = all.IndexOf("\n---@class ", i + 10, StringComparison.Ordinal);
        int k = all.IndexOf("\n---@enum ", i + 10, StringComparison.Ordinal);
        // IndexOf gives -1 when no further class or enum follows. Those values are dropped before
        // taking the minimum, and the text length remains as the end for the last block.
        int end = new[] { j, k, all.Length }.Where(x => x >= 0).Min();
        return all[i..end];
    }

    /// <summary>
    /// Reads the string keys of a table held by a registry reference, leaving the stack at the
    /// height it had on entry.
    /// </summary>
    private static unsafe List<string> Keys(IntPtr L, int tableRef)
    {
        var keys = new List<string>();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            // The type is tested before lua_tostring because that call converts a number in place,
            // and a changed key would confuse the next lua_next.
            if (lua_type(L, -2) == LUA_TSTRING) keys.Add(lua_tostring(L, -2)!);
            // Pops the value but leaves the key, which lua_next needs to find the following entry.
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return keys;
    }
}
