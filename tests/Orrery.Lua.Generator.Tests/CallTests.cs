/*
 * Checks generated Lua bindings by running them. Load compiles a recording runtime, runs the
 * generator over Source against it, loads both assemblies and calls their registrations, all once,
 * behind s_context. A test then names a function by its key and passes the Lua arguments to
 * Loaded.Call, which returns the outcome as a string: the number of results and their values, or
 * an error. StackAt shows what that call left in an argument slot.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using EngineApi;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator.Tests;

/// <summary>Runs generated functions: the snippet and its generated registrations are compiled against a
/// recording stand-in of the binding runtime (Doubles/RecordingContract.cs.txt, next to the real attribute
/// declarations), loaded, registered, and called with prepared Lua stacks.</summary>
public class CallTests
{
    /// <summary>
    /// Compiled at test time only, so the keys and error texts in the data rows must be kept in
    /// step with it by hand. The overloads are picked to compete by count, by type and through
    /// params arrays. OnDone has only a setter, so no getter may be registered for it.
    /// </summary>
    private const string Source = """
        using System;
        using System.Numerics;
        using Orrery.Lua;

        namespace Game
        {
            public class Counter
            {
                public int total;
                public Counter() { }
                public Counter(int start) { total = start; }
                public int Add(int x) => total += x;
                public string Add(string s) => "s:" + s;
                public int Add(int x, int y) => total += x + y;
                public static string Kind(object? o) => o?.GetType().Name ?? "null";
                public static string Kind(Counter c) => "counter";
                public bool TryHalf(int x, out int half) { half = x / 2; return x % 2 == 0; }
                public static float Shift(ref Vector3 v, float dx) { v.X += dx; return v.X; }
                public static string Join(string sep = ",", params string[] parts) => sep + string.Join("", parts);
                public static string Pick(int x) => "one";
                public static string Pick(int x, params string[] names) => x + ":" + string.Join("", names);
                public static string Pick(string s, params object?[] rest) => s + ":" + rest.Length;
                public void Fail() => throw new InvalidOperationException("boom");
                public float Scale { get; set; } = 1;
                public static int Created => 4;
                public Action? OnDone { set { } }
            }

            [LuaBinder(0)]
            [LuaExport(typeof(Counter))]
            [LuaExport(typeof(EngineApi.Bounds))]
            static partial class CallBinder { }
        }
        """;

    /// <summary>
    /// The recorder's type exists only in an assembly made at run time, so its methods are reached
    /// by reflection and a wrong name shows up only when a test runs.
    /// </summary>
    private sealed class Loaded(Assembly snippet, Type recorder)
    {
        public Assembly Snippet { get; } = snippet;
        /// <summary>
        /// The arguments go in as one array inside the invoke list; spreading them would not match
        /// the two parameters, key and args.
        /// </summary>
        public string Call(string key, object?[] args) =>
            (string)recorder.GetMethod("Call")!.Invoke(null, [key, args])!;
        /// <summary>
        /// Indices start at 1 as on a Lua stack. The recorder keeps the stack in static reach, so
        /// this must be read before the next Call.
        /// </summary>
        public object? StackAt(int idx) => recorder.GetMethod("StackAt")!.Invoke(null, [idx]);
    }

    /// <summary>
    /// Compiling and generating is slow, so the result is shared by the tests. If Load throws, Lazy
    /// keeps the exception and each later use throws it again.
    /// </summary>
    private static readonly Lazy<Loaded> s_context = new(Load);

    /// <summary>
    /// The order matters: the contract image must exist before the generator can refer to it, and
    /// the contract must be loaded before the snippet that depends on it.
    /// </summary>
    private static Loaded Load()
    {
        // A bare compilation has no implicit usings, so the first tree supplies those the other
        // two sources rely on.
        var doubleLib = CSharpCompilation.Create("RecordingContract",
            [
                Parse("global using System; global using System.Collections.Generic; global using System.Linq;"),
                Parse(File.ReadAllText(Path.Combine(Here(), "..", "..", "src", "Orrery.Lua", "Binding", "GeneratedCodeApi.cs"))),
                Parse(File.ReadAllText(Path.Combine(Here(), "Doubles", "RecordingContract.cs.txt"))),
            ],
            GeneratorHarness.BaseReferences,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
        var doubleImage = Emit(doubleLib);

        // The generator sees the contract as a compiled reference, and the same bytes are loaded
        // below, so the generated calls fit what they were compiled against.
        var r = GeneratorHarness.Run(Source, contract: MetadataReference.CreateFromImage(doubleImage), name: "CallSnippet");
        GeneratorHarness.AssertCompilesClean(r);
        var snippetImage = Emit(r.Output);

        var context = new ContractContext();
        var contract = context.LoadFromStream(new MemoryStream(doubleImage));
        // Has to be set before anything in the snippet is resolved, since ContractContext answers
        // the snippet's reference with this instance. A second copy would have statics of its own,
        // and the registrations would not reach the recorder that Loaded calls.
        context.Contract = contract;
        var snippet = context.LoadFromStream(new MemoryStream(snippetImage));
        var list = (Array)snippet.GetType("Game.CallBinder")!.GetMethod("GetBindList")!.Invoke(null, null)!;
        // Each entry registers its functions with the recorder. The state pointer is zero, because
        // no real Lua state stands behind it.
        foreach (Delegate register in list) register.DynamicInvoke(IntPtr.Zero);
        return new Loaded(snippet, contract.GetType("Orrery.Lua.Recorder")!);
    }

    private sealed class ContractContext() : AssemblyLoadContext("generated-calls", isCollectible: false)
    {
        public Assembly? Contract;
        /// <summary>
        /// Returning null hands the request to the default context. EngineApi therefore resolves to
        /// the assembly the tests use, and a Vector3 or Bounds made here is the same type inside
        /// the generated code.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) => name.Name == "RecordingContract" ? Contract : null;
    }

    private static SyntaxTree Parse(string text) => CSharpSyntaxTree.ParseText(text, new CSharpParseOptions(LanguageVersion.Latest));

    /// <summary>
    /// Fails with the compiler's diagnostics in the message, so a broken snippet or contract is
    /// reported here and not later as a load error.
    /// </summary>
    private static byte[] Emit(Compilation c)
    {
        using var ms = new MemoryStream();
        var result = c.Emit(ms);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return ms.ToArray();
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so Load finds the contract
    /// sources only where the source tree still lies at the place it was compiled from.
    /// </summary>
    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>
    /// Attribute arguments must be constants, so the rows use tokens for objects and this makes the
    /// real ones. A "$self" is a fresh Counter with total 5 for each row, which is why Add(2) gives
    /// 7 and Add(1, 2) gives 8, whatever ran before. Anything else, null included, passes through
    /// unchanged.
    /// </summary>
    private static object? Arg(Loaded ctx, object? a) => a switch
    {
        "$self" => Activator.CreateInstance(ctx.Snippet.GetType("Game.Counter")!, 5),
        "$v3" => new Vector3(1, 2, 3),
        "$ab" => new[] { "a", "b" },
        "$bounds" => new Bounds(Vector3.Zero, new Vector3(2, 2, 2)),
        _ => a,
    };

    /// <summary>
    /// An expected "2: true, 3" means two results with these values, "0:" none, and "error:" or
    /// "missing:" a failed or unregistered call. Numbers are doubles, as Lua passes them, even for
    /// int parameters. Positions in errors count self, so an instance method's own arguments begin
    /// at #2 and those of a static one at #1.
    /// </summary>
    [Theory]
    [InlineData("Game.Counter:Add", new object?[] { "$self", 2.0 }, "1: 7")]                   // by count, then number
    [InlineData("Game.Counter:Add", new object?[] { "$self", "x" }, "1: \"s:x\"")]              // same count, string
    [InlineData("Game.Counter:Add", new object?[] { "$self", 1.0, 2.0 }, "1: 8")]
    [InlineData("Game.Counter:Add", new object?[] { "$self", true }, "error: No matched override function to call: Game.Counter:Add from #2; Add(int) | Add(string) | Add(int, int)")]
    [InlineData("Game.Counter:Add", new object?[] { "$self" }, "error: No matched override function to call: Game.Counter:Add from #2; Add(int) | Add(string) | Add(int, int)")]
    [InlineData("Game.Counter:Add", new object?[] { null, 2.0 }, "error: Game.Counter.Add: self is nil; call it as obj:Add(...) on a Game.Counter")]
    [InlineData("Game.Counter.Kind", new object?[] { "$self" }, "1: \"counter\"")]            // typed overload before the catch-all
    [InlineData("Game.Counter.Kind", new object?[] { "str" }, "1: \"String\"")]
    [InlineData("Game.Counter:TryHalf", new object?[] { "$self", 6.0 }, "2: true, 3")]        // out value as an extra result
    [InlineData("Game.Counter:TryHalf", new object?[] { "$self", "x" }, "error: bad argument #2 (number expected, got String)")]
    [InlineData("Game.Counter.Join", new object?[0], "1: \",\"")]                              // defaults and an empty params array
    [InlineData("Game.Counter.Join", new object?[] { "-" }, "1: \"-\"")]
    [InlineData("Game.Counter.Join", new object?[] { "-", "$ab" }, "1: \"-ab\"")]
    [InlineData("Game.Counter.Join", new object?[] { "-", "a", "b" }, "1: \"-ab\"")]                 // or the arguments themselves
    [InlineData("Game.Counter.Pick", new object?[] { 1.0 }, "1: \"one\"")]                         // among overloads: by count first
    [InlineData("Game.Counter.Pick", new object?[] { 1.0, "$ab" }, "1: \"1:ab\"")]                 // a table keeps its meaning
    [InlineData("Game.Counter.Pick", new object?[] { 1.0, "a" }, "1: \"1:a\"")]                    // then the remaining arguments
    [InlineData("Game.Counter.Pick", new object?[] { 1.0, "a", "b" }, "1: \"1:ab\"")]
    [InlineData("Game.Counter.Pick", new object?[] { "s", 1.0, true }, "1: \"s:2\"")]              // the catch-all element last
    [InlineData("Game.Counter.Pick", new object?[] { 1.0, "a", true }, "error: No matched override function to call: Game.Counter.Pick from #1; Pick(int) | Pick(int, string[]...) | Pick(string, object?[]...)")]
    [InlineData("Game.Counter:Fail", new object?[] { "$self" }, "error: boom")]               // exceptions become Lua errors
    [InlineData("Game.Counter:get_Scale", new object?[] { "$self" }, "1: 1")]
    [InlineData("Game.Counter:set_Scale", new object?[] { "$self", 2.5 }, "0:")]
    [InlineData("Game.Counter.get_Created", new object?[0], "1: 4")]
    [InlineData("Game.Counter:get_OnDone", new object?[] { "$self" }, "missing: Game.Counter:get_OnDone")]
    [InlineData("Game.Counter()", new object?[] { 3.0 }, "1: Game.Counter")]
    [InlineData("Game.Counter()", new object?[] { "three" }, "error: No matched override function to call: Game.Counter.New from #1; New() | New(int)")]
    public void Generated_function_reads_calls_and_pushes(string key, object?[] args, string expected)
    {
        var ctx = s_context.Value;
        Assert.Equal(expected, ctx.Call(key, args.Select(a => Arg(ctx, a)).ToArray()));
    }

    /// <summary>
    /// Value types are copied when read from the stack, so a change made by the call is lost unless
    /// the generated code stores the value back into its slot.
    /// </summary>
    [Fact]
    public void Ref_arguments_and_changed_value_type_self_are_written_back()
    {
        var ctx = s_context.Value;
        // x becomes 1 + 2 = 3. The return value comes first and the changed vector follows as a
        // second result, besides being written to slot 1.
        Assert.Equal("2: 3, <3, 2, 3>", ctx.Call("Game.Counter.Shift", [new Vector3(1, 2, 3), 2.0]));
        Assert.Equal(new Vector3(3, 2, 3), ctx.StackAt(1));

        Assert.Equal("0:", ctx.Call("EngineApi.Bounds:Expand", [new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), 2.0]));
        // A size of 2 has extents of 1; Expand(2) makes the size 4 and the extents 2. The call
        // returns nothing, so the slot is the only place where the change can be seen.
        Assert.Equal(new Vector3(2, 2, 2), ((Bounds)ctx.StackAt(1)!).extents);
    }
}
