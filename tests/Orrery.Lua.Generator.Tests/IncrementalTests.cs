/*
 * Checks that the generator's caching follows what scripts can see, not the text of the source.
 * The tests get their data from RunTwice, which runs a driver over Types.cs and Binder.cs, edits
 * one of the two by text replacement, runs the driver again and returns a snapshot of both runs.
 * They then compare the reasons Roslyn recorded for the named steps and for the source output,
 * along with the generated text and the diagnostics. The edit strings in the test data must match
 * the text of the two constants, so changing a constant can mean changing the data.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator.Tests;

/// <summary>The generator driver run twice on one compilation, the second time after an edit: an edit that leaves
/// the exported surface as it was must not render the provider's file again, and one that changes it must.</summary>
public class IncrementalTests
{
    // Every kind of bound member is here, so a part of the model that does not compare by value shows as a
    // re-render after an edit that changed nothing scripts can see.
    private const string Types = """
        using System;
        using System.Numerics;

        namespace Game
        {
            public class Crate : EngineApi.Component
            {
                public enum Size { Small, Large = 4 }
                public Crate() { }
                public Crate(string label, Size size = Size.Large) { }
                public int Weight(int x) { return x * 2; }
                public int Weight(string unit, params int[] parts) => 0;
                public void Place(Vector3 at, float scale = 0.5f, string label = "crate") { }
                public bool TryOpen(out string? key) { key = null; return false; }
                public static Crate? Last { get; set; }
                public string? label;
                public event Action<int>? Opened;
                public int this[int slot] { get => slot; set { } }
                public void Raw(Span<byte> bytes) { }      // not bound: a warning that must survive the cache
            }

            public struct Stack { public int count; public readonly int Twice() => count * 2; }

            public enum Material { Wood, Steel = -1 }
        }
        """;

    /// <summary>
    /// Kept in a tree of its own, so that an edit to the types leaves the export list untouched and
    /// the moved-export test can shift the list without touching the types.
    /// </summary>
    private const string Binder = """
        using Orrery.Lua;

        namespace Game
        {
            [LuaBinder(4)]
            [LuaExport(typeof(Crate))]
            [LuaExport(typeof(Stack))]
            [LuaExport(typeof(Material))]
            [LuaExport(typeof(EngineApi.Bounds))]
            public static partial class CrateBinder { }
        }
        """;

    /// <summary>
    /// One run's outcome: Result keeps the step reasons, while Generated and Diagnostics are
    /// flattened and sorted so that two runs can be compared directly.
    /// </summary>
    private sealed record Run(GeneratorRunResult Result, string Generated, Diagnostic[] Diagnostics);

    /// <summary>
    /// Replaces every occurrence of the search text, so that text should be specific enough to
    /// occur once in the chosen file.
    /// </summary>
    private static (Run First, Run Second) RunTwice(string file, string find, string replace)
    {
        var compilation = GeneratorHarness.CompileFiles([("Types.cs", Types), ("Binder.cs", Binder)]);
        // Step tracking must be on, or the run result holds no step reasons for Reasons and
        // OutputReasons to look up.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new LuaBindingGenerator().AsSourceGenerator()],
            parseOptions: GeneratorHarness.ParseOptions,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // A driver is immutable: the returned one carries the cache, and dropping it would make
        // the second run start cold.
        driver = driver.RunGenerators(compilation);
        var first = Snapshot(driver);

        var old = compilation.SyntaxTrees.Single(t => t.FilePath == file);
        var text = old.ToString();
        // Replace hands back the same text when nothing matches, and the tests that expect a full
        // cache would then pass without an edit.
        Assert.Contains(find, text);
        // The new tree keeps the old path, because reported locations name the file by it.
        var edited = compilation.ReplaceSyntaxTree(old,
            CSharpSyntaxTree.ParseText(text.Replace(find, replace), GeneratorHarness.ParseOptions, path: file));
        driver = driver.RunGenerators(edited);
        return (first, Snapshot(driver));
    }

    private static Run Snapshot(GeneratorDriver driver)
    {
        var result = Assert.Single(driver.GetRunResult().Results);
        // Roslyn stores a generator's exception in the result instead of throwing it, so it has to
        // be looked for.
        Assert.Null(result.Exception);
        var generated = string.Join("\n", result.GeneratedSources.Select(s => s.SourceText.ToString()));
        // Sorting by message pairs the diagnostics of two runs by index, whatever order they were
        // reported in.
        return new Run(result, generated, result.Diagnostics.OrderBy(d => d.GetMessage(), StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// A step can execute several times in one run with several outputs each, so the reasons are
    /// flattened into one list.
    /// </summary>
    private static IncrementalStepRunReason[] Reasons(GeneratorRunResult r, string step) =>
        r.TrackedSteps[step].SelectMany(s => s.Outputs).Select(o => o.Reason).ToArray();

    private static IncrementalStepRunReason[] OutputReasons(GeneratorRunResult r) =>
        r.TrackedOutputSteps[WellKnownGeneratorOutputs.SourceOutput].SelectMany(s => s.Outputs).Select(o => o.Reason).ToArray();

    /// <summary>
    /// Cached means the step did not run because its inputs were the same; Unchanged means it ran
    /// and produced an equal value. Either way the steps after it see no change.
    /// </summary>
    private static bool Kept(IncrementalStepRunReason reason) =>
        reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged;

    [Theory]
    [InlineData("a method body", "return x * 2;", "return x * 3;")]
    [InlineData("a comment", "public string? label;", "public string? label; // shown on the lid")]
    [InlineData("a private member", "public Crate() { }", "private int _opened; public Crate() { _opened = 1; }")]
    [InlineData("a class nobody exports", "public enum Material", "public class Helper { public void Go() { } } public enum Material")]
    [InlineData("a skipped member's body", "public void Raw(Span<byte> bytes) { }", "public void Raw(Span<byte> bytes) { bytes.Clear(); }")]
    public void An_edit_that_leaves_the_exports_alone_renders_nothing_again(string what, string find, string replace)
    {
        var (first, second) = RunTwice("Types.cs", find, replace);

        Assert.NotEmpty(first.Generated);
        Assert.All(Reasons(second.Result, LuaBindingGenerator.ProviderModelStep), r => Assert.True(Kept(r), $"{what}: model step {r}"));
        Assert.All(Reasons(second.Result, LuaBindingGenerator.RenderInputStep), r => Assert.True(Kept(r), $"{what}: render input {r}"));
        var outputs = OutputReasons(second.Result);
        Assert.NotEmpty(outputs);
        // Stricter than Kept: Unchanged would mean that the file was rendered again and merely
        // came out the same.
        Assert.All(outputs, r => Assert.Equal(IncrementalStepRunReason.Cached, r));
        Assert.Equal(first.Generated, second.Generated);
        // the cached output still reports its warnings, where they were
        Assert.Contains(second.Diagnostics, d => d.Id == "ORLUA001" && d.GetMessage().Contains("Game.Crate.Raw(Span<byte>)"));
        // A diagnostic's string form includes its path and position, so this compares places as
        // well as messages.
        Assert.Equal(first.Diagnostics.Select(d => d.ToString()), second.Diagnostics.Select(d => d.ToString()));
    }

    /// <summary>
    /// The last string of each case is a fragment that the edit should bring into the output. With
    /// Weight(long x), for example, the argument is read from Lua index 2, since the instance takes
    /// index 1.
    /// </summary>
    [Theory]
    [InlineData("an exported method", "public string? label;", "public string? label; public void Stamp() { }", "Game_Crate__Stamp")]
    [InlineData("a default value", "float scale = 0.5f", "float scale = 0.25f", "= 0.25F;")]
    [InlineData("a parameter type", "public int Weight(int x)", "public int Weight(long x)", "long a0 = global::Orrery.Lua.LuaMarshal.ToInt64(L, 2);")]
    [InlineData("an enum value", "Steel = -1", "Steel = -1, Glass = 9", "\"Glass\"")]
    [InlineData("an event", "public string? label;", "public string? label; public static event Action? Closed;", "Game_Crate__add_Closed")]
    public void An_edit_to_the_exported_surface_renders_the_file_again(string what, string find, string replace, string expected)
    {
        var (first, second) = RunTwice("Types.cs", find, replace);

        Assert.Contains(IncrementalStepRunReason.Modified, Reasons(second.Result, LuaBindingGenerator.ProviderModelStep));
        Assert.Contains(IncrementalStepRunReason.Modified, OutputReasons(second.Result));
        // Absent before the edit, so finding the fragment afterwards is due to the edit.
        Assert.DoesNotContain(expected, first.Generated);
        Assert.True(second.Generated.Contains(expected, StringComparison.Ordinal), $"{what}: '{expected}' not rendered");
    }

    [Fact]
    public void A_moved_export_moves_its_warning()
    {
        // Locations are kept as plain values in the model: a line added above the export is a changed model, and the
        // warning is reported at the export's new place rather than replayed from the last run.
        var (first, second) = RunTwice("Binder.cs", "namespace Game", "// the crate binder\nnamespace Game");

        Assert.Contains(IncrementalStepRunReason.Modified, Reasons(second.Result, LuaBindingGenerator.ProviderModelStep));
        Assert.Equal(first.Diagnostics.Length, second.Diagnostics.Length);
        Assert.NotEmpty(first.Diagnostics);
        for (int i = 0; i < first.Diagnostics.Length; i++)
        {
            var before = first.Diagnostics[i].Location;
            var after = second.Diagnostics[i].Location;
            Assert.Equal("Binder.cs", after.GetLineSpan().Path);
            Assert.Equal(before.GetLineSpan().StartLinePosition.Line + 1, after.GetLineSpan().StartLinePosition.Line);
            // The inserted line is 20 characters long with its newline, so the span starts 20
            // later and one line further down, with its length unchanged.
            Assert.Equal(before.SourceSpan.Start + "// the crate binder\n".Length, after.SourceSpan.Start);
            Assert.Equal(before.SourceSpan.Length, after.SourceSpan.Length);
        }
        // The model changed, but the rendered text carries no source positions and so stays equal.
        Assert.Equal(first.Generated, second.Generated);
    }
}
