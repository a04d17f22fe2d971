/*
 * Pins the complete text the generator writes for three fixed sources, so that a change anywhere
 * in its output shows up as a difference from a stored file. Each test pairs one source constant
 * with the name of its golden file and hands both to `MatchesGolden`, which runs the generator,
 * checks the result and then compares. Editing a source constant usually changes the output, and
 * the golden file then has to be rewritten by running with `UPDATE_GOLDEN=1`. Such a run writes
 * the files instead of comparing them, so the new text has to be read by a person.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Orrery.Lua.Generator.Tests;

/// <summary>The generator's output for small providers, compared with golden files and compiled against
/// the binding contract.</summary>
public class GoldenTests
{
    /// <summary>
    /// One class with many kinds of member. `Write` has overloads of one and two parameters, while
    /// `Pick` has three that take a single argument and differ by its type, plus a `params` form
    /// that also accepts `Pick(1, 2, 3)`. `LogLevel` mixes implicit values with set ones: `Trace`
    /// is 0, `Debug` 1, `Info` 4 and `Error` -1. `Secret`, `Old` and `Unwanted` are left out by
    /// attribute or Exclude, which must stay silent because the test allows no diagnostics.
    /// </summary>
    private const string Members = """
        using System;
        using System.Numerics;
        using EngineApi;
        using Orrery.Lua;

        namespace Orrery
        {
            public class LogUtil
            {
                public enum LogLevel { Trace, Debug, Info = 4, Error = -1 }

                public LogUtil() { }
                public LogUtil(string tag) { Tag = tag; }
                public LogUtil(string tag, int depth) { Tag = tag; }

                public string? Tag { get; set; }
                public int Count { get; private set; }           // read-only from Lua
                public float Volume { set { } }                  // write-only by itself
                public Action? OnLog { get; set; }                // write-only by export list
                public static LogLevel Level { get; set; }
                public static int Instances => 0;
                public int depth;
                public readonly long created = 0;
                public static double scale = 1;
                public const int MaxDepth = 8;

                public static void Info(string msg) { }
                public void Write(string msg) { }
                public void Write(string msg, int level) { }      // by count
                public static int Pick(int x) => x;              // by type at one count
                public static int Pick(string s) => 0;
                public static int Pick(LogUtil other) => 1;
                public static int Pick(int x, params int[] more) => x;   // the remaining arguments among overloads
                public bool TryGet(string key, out int value) { value = 0; return false; }
                public void Nudge(ref Vector3 v, float by) { v.X += by; }
                public static void Grow(ref Bounds b) { }
                public static Color Tint(Color c, byte alpha = 255, params string[] tags) => c;
                public byte[]? Raw(byte[] data, uint flags, ulong big) => data;
                public int[] Ids(int[] ids) => ids;
                public object? Echo(object? o) => o;
                public void Each(Action<int> f, Func<int, bool>? g) { }
                public LuaTable? Table(LuaTable t, LuaFunction f) => t;
                public void Names(System.Collections.Generic.List<string?> names, Action<string?>? each, string?[] raw) { }

                [LuaHidden] public void Secret() { }
                [Obsolete] public void Old() { }
                public void Unwanted() { }
            }
        }

        namespace Orrery.Bind
        {
            [LuaBinder(3)]
            [LuaExport(typeof(Orrery.LogUtil), Exclude = new[] { "Unwanted" }, WriteOnly = new[] { "OnLog" })]
            public static partial class CoreBinder { }
        }
        """;

    [Fact]
    public void Members_of_one_class()
        => MatchesGolden("Members", Members);

    /// <summary>
    /// Several providers in one compilation, built around relations between types. `Game.Node` and
    /// the global `Game_Node` differ only by a dot and an underscore, so names made by swapping one
    /// for the other would collide. `ToggleButton` reaches the exported `Node` through `Widget`,
    /// which no provider exports, and the base of `RichLabel` is exported by a different provider,
    /// `UiBinder`. `Tools` is exported by two providers without a diagnostic; only a repeat within
    /// one provider is refused. `Wide` is 1L &lt;&lt; 40, or 1099511627776, which does not fit in
    /// 32 bits.
    /// </summary>
    private const string Types = """
        using Orrery.Lua;

        public class ParticleScaler
        {
            public class InitScale { public float scale; }
            public enum Mode { Local, World }
            public void Scale(float f) { }
        }

        public class Game_Node { }

        namespace Game
        {
            public class Node
            {
                public string? name;
                public void Destroy() { }
                public void Send(string message) { }
            }
            public class Widget : Node { public bool enabled; public int Size() => 0; }
            public class ToggleButton : Widget
            {
                public void Send(string message, int times) { }
                public void Toggle() { }
                public new int Size { get; set; }   // hides Widget.Size(): one entry per name
            }
            public class Label : Node { public virtual void Show() { } public int lines; }
            public class RichLabel : Label { public override void Show() { } }
            public interface IPressable { void Press(); }
            public interface ICountable { int Clicks { get; } }
            public interface IClickable : IPressable, ICountable { void Click(); }
            public enum TextSegmentFlag : long { None = 0, Link = 1, Wide = 1L << 40 }
            public abstract class Grid
            {
                public int this[int x, int y] { get => 0; set { } }
                public static Grid? Current { get; set; }
            }
            public static class Tools
            {
                public static int Twice(int x) => 2 * x;
                public static int Sum(params System.Collections.Generic.IEnumerable<int> xs) => 0;
                public static void Place(System.Numerics.Vector3 at = default, string? label = null, LogMode mode = LogMode.Loud, double scale = 0.5) { }
            }
            public enum LogMode { Quiet = -1, Loud = 1 }

            public static partial class Bindings
            {
                [LuaBinder(5)]
                [LuaExport(typeof(Tools))]
                public static partial class Nested { }
            }

            [LuaBinder(2)]
            [LuaExport(typeof(Label))]
            public static partial class UiBinder { }
        }

        [LuaBinder(1)]
        [LuaExport(typeof(ParticleScaler))]
        [LuaExport(typeof(ParticleScaler.InitScale))]
        [LuaExport(typeof(Game.Node))]
        [LuaExport(typeof(Game_Node))]
        [LuaExport(typeof(Game.ToggleButton))]
        [LuaExport(typeof(Game.RichLabel))]
        [LuaExport(typeof(Game.IClickable))]
        [LuaExport(typeof(Game.TextSegmentFlag))]
        [LuaExport(typeof(Game.Grid))]
        [LuaExport(typeof(Game.Tools))]
        [LuaExport(typeof(EngineApi.Bounds))]
        static partial class SceneBinder { }
        """;

    [Fact]
    public void Names_inheritance_and_kinds_of_type()
        => MatchesGolden("Types", Types);

    /// <summary>
    /// Collections as fields, properties, parameters and return values, both mutable and through
    /// read-only interfaces, with nested lists, enum keys and nullable values. `Prices` marks a
    /// boundary: a parameter whose array elements cannot cross is refused with a warning, but this
    /// `List&lt;decimal&gt;` property must give no diagnostic. `Node` is exported by the same
    /// provider, whereas `Kind` is used as a key without being exported.
    /// </summary>
    private const string Collections = """
        using System.Collections.Generic;
        using Orrery.Lua;

        namespace Game
        {
            public enum Kind { Small, Large }
            public class Node { }
            public class Inventory
            {
                public List<string> names = new();
                public string?[] labels = new string?[0];
                public int[] Sizes => new int[0];                   // a fresh copy each read: a table
                public Dictionary<string, Node> ByName { get; } = new();
                public IReadOnlyDictionary<Kind, double?> Weights => new Dictionary<Kind, double?>();
                public HashSet<int> ids = new();
                public IReadOnlySet<Node>? Marked => null;
                public IReadOnlyList<Node> Nodes => new List<Node>();
                public List<List<char>> Grid { get; } = new();
                public List<decimal> Prices { get; } = new();       // its elements cannot cross: a plain object
                public List<Node> Find(List<int> ids, string[] tags) => new();
            }

            [LuaBinder(1)]
            [LuaExport(typeof(Inventory))]
            [LuaExport(typeof(Node))]
            static partial class InventoryBinder { }
        }
        """;

    [Fact]
    public void Collections_cross_as_views_with_their_element_types()
        => MatchesGolden("Collections", Collections);

    /// <summary>The source's generated code compiles without a diagnostic, the generator reports none, and the code
    /// is the golden file of that name.</summary>
    private static void MatchesGolden(string name, string source)
    {
        var r = GeneratorHarness.Run(source);
        // Comes before the golden comparison for a reason: with `UPDATE_GOLDEN=1` the comparison
        // overwrites the file, and output that does not compile stops here before it can be
        // stored.
        GeneratorHarness.AssertCompilesClean(r);
        // Needed as well as the check above, which lets ORLUA warnings through. Without it, a
        // member skipped with a warning could vanish from the output, and a golden rewrite would
        // record the loss.
        Assert.Empty(r.GeneratorDiagnostics);
        // The `Golden` folder is looked up next to this source file, because the harness takes the
        // path of the calling file at compile time. Moving this class to another folder means
        // moving the golden files with it.
        GeneratorHarness.AssertGolden(name, r.Generated);
    }
}
