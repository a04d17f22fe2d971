/*
 * Feeds small in-memory C# sources to the Lua binding generator and pins the exact text, id and
 * place of the diagnostics, along with what is still bound beside the refused member. Most tests
 * put one or more members into a `Probe` class through `Exporting`, pass the result to
 * `GeneratorHarness.Run`, and then check both the diagnostics and fragments of the generated text.
 * Provider mistakes use a source of their own, because there the provider declaration is the part
 * that varies. `WarningsAsErrorsTests` creates its own driver, since `Run` takes no compilation
 * options. The tests share no mutable state.
 */
using Microsoft.CodeAnalysis;

namespace Orrery.Lua.Generator.Tests;

/// <summary>What the generator refuses, and how it says so: members are skipped with a warning and the
/// build goes on; only a malformed provider is an error.</summary>
public class DiagnosticTests
{
    /// <summary>
    /// With `$$"""` single braces are literal text and only `{{members}}` is filled in. `unsafe` on
    /// the class lets a member such as `Raw(int* p)` compile, so that the generator is what refuses
    /// it. `Fine` is the control that must be bound whatever happens to the inserted member. The
    /// `LuaExport` line is also searched for word by word by the Exclude test and the location
    /// check, so changing its spelling means changing them too.
    /// </summary>
    private static string Exporting(string members) => $$"""
        using System;
        using System.Collections.Generic;
        using Orrery.Lua;

        namespace Game
        {
            public unsafe class Probe
            {
                public void Fine(int x) { }
        {{members}}
            }

            [LuaBinder(0)]
            [LuaExport(typeof(Probe))]
            public static partial class ProbeBinder { }
        }
        """;

    /// <summary>
    /// Each row gives a member, its name as the warning displays it, and the reason. The display
    /// has parameter types without parameter names, so `At(decimal when)` becomes `At(decimal)`,
    /// and a property is its bare name. The two texts may spell a type differently:
    /// `Span&lt;byte&gt;` in the display is `System.Span&lt;byte&gt;` in the reason. In the
    /// `required` row the thing refused is the constructor, shown as `Probe()`, and not the
    /// property that causes it.
    /// </summary>
    [Theory]
    [InlineData("public void Raw(int* p) { }", "Raw(int*)", "parameter 'p': pointer type 'int*' is not supported")]
    [InlineData("public void Fill(Span<byte> s) { }", "Fill(Span<byte>)", "parameter 's': ref struct 'System.Span<byte>' cannot cross to Lua")]
    [InlineData("public ReadOnlySpan<char> Chars() => default;", "Chars()", "return type: ref struct 'System.ReadOnlySpan<char>' cannot cross to Lua")]
    [InlineData("public T Make<T>() => default!;", "Make<T>()", "its type argument cannot be chosen at run time without reflection; add an overload that takes a Type")]
    [InlineData("public T Copy<T>(T x) where T : struct => x;", "Copy<T>(T)", "its type argument cannot be chosen at run time without reflection; add an overload that takes a Type")]
    [InlineData("private int _v; public ref int Slot() => ref _v;", "Slot()", "by-ref returns are not supported")]
    [InlineData("public void At(decimal when) { }", "At(decimal)", "parameter 'when': struct 'decimal' has no Lua representation")]
    [InlineData("public void Maybe((int, int)? n) { }", "Maybe((int, int)?)", "parameter 'n': nullable value type '(int, int)?' is not supported")]
    [InlineData("public void Grid(int[,] cells) { }", "Grid(int[,])", "parameter 'cells': multi-dimensional array 'int[*,*]' is not supported")]
    [InlineData("public void Dates((int, int)[] all) { }", "Dates((int, int)[])", "parameter 'all': array element: struct '(int, int)' has no Lua representation")]
    [InlineData("public decimal Price { get; set; }", "Price", "struct 'decimal' has no Lua representation")]
    [InlineData("public void Dyn(dynamic d) { }", "Dyn(dynamic)", "parameter 'd': type 'dynamic' is not supported")]
    [InlineData("[System.Diagnostics.CodeAnalysis.Experimental(\"X1\")] public void Trial() { }", "Trial()", "experimental APIs are not bound")]
    [InlineData("public required int Id { get; init; }", "Probe()", "the type has required members, which a call from Lua cannot set")]
    public void Unbindable_member_is_skipped_with_a_warning(string member, string display, string reason)
    {
        var source = Exporting(member);
        var r = GeneratorHarness.Run(source);
        // The expected ORLUA warning passes here because the harness ignores ids with that prefix;
        // a compiler warning or error would fail.
        GeneratorHarness.AssertCompilesClean(r);
        var w = Assert.Single(r.GeneratorDiagnostics);
        Assert.Equal("ORLUA001", w.Id);
        Assert.Equal(DiagnosticSeverity.Warning, w.Severity);
        Assert.Equal($"'Game.Probe.{display}' is not bound: {reason}", w.GetMessage());
        // The warning points at the export that asked for the type.
        Assert.Equal("Snippet.cs", w.Location.GetLineSpan().Path);
        // Offsets in the location count from the start of the text given to `Run`, so they can cut
        // the same string. The span covers the attribute without its square brackets.
        Assert.Equal("LuaExport(typeof(Probe))", source.Substring(w.Location.SourceSpan.Start, w.Location.SourceSpan.Length));
        // Cuts at the first parenthesis or angle bracket: `Make<T>()` gives `Make`, and `Price`
        // stays whole.
        var name = display.Split('(', '<')[0];
        // The quotes are part of the search, so a short name such as `At` matches only as a
        // complete string literal and not inside a longer word.
        Assert.DoesNotContain($"\"{name}\"", r.Generated);
        Assert.Contains("c.Method(\"Fine\"", r.Generated);
    }

    /// <summary>
    /// These are left out without a warning, unlike the members above. Besides what the method name
    /// lists, the rows cover an override of `ToString` and two public operators.
    /// </summary>
    [Theory]
    [InlineData("[LuaHidden] public void Secret() { }")]
    [InlineData("[Obsolete(\"gone\")] public void Old() { }")]
    [InlineData("[Obsolete] public int OldField;")]
    [InlineData("public override string ToString() => \"\";")]
    [InlineData("public static Probe operator +(Probe a, Probe b) => a;")]
    [InlineData("protected void Inner() { }")]
    [InlineData("public static implicit operator int(Probe p) => 0;")]
    public void Hidden_obsolete_and_non_public_members_are_skipped_silently(string member)
    {
        var r = GeneratorHarness.Run(Exporting(member));
        GeneratorHarness.AssertCompilesClean(r);
        Assert.Empty(r.GeneratorDiagnostics);
        // Splitting on n occurrences gives n + 1 pieces, and `Skip(1)` drops the text before the
        // first. A single piece left therefore means exactly one method was registered, the one
        // for `Fine`; a second would leave two and fail.
        Assert.Single(r.Generated.Split("c.Method(").Skip(1));
    }

    /// <summary>
    /// The parameter lists differ, `()` against `(int)`, so it is the shared name alone that makes
    /// the two clash. The static overload is dropped, and the warning names it by its signature.
    /// </summary>
    [Fact]
    public void Static_and_instance_methods_of_one_name_keep_the_instance_ones()
    {
        var r = GeneratorHarness.Run(Exporting("public void Same() { } public static void Same(int x) { }"));
        GeneratorHarness.AssertCompilesClean(r);
        var w = Assert.Single(r.GeneratorDiagnostics);
        Assert.Equal("'Game.Probe.Same(int)' is not bound: an instance method of the same name is bound", w.GetMessage());
        // A static registration cannot satisfy this, since `c.StaticMethod("Same"` does not
        // contain `c.Method("Same"`.
        Assert.Contains("c.Method(\"Same\"", r.Generated);
        Assert.DoesNotContain("StaticMethod(\"Same\"", r.Generated);
    }

    [Fact]
    public void Exclude_by_signature_leaves_out_that_overload_only()
    {
        // Both excluded overloads would otherwise raise a warning: `Same(int)` for the name clash
        // and `Fill(Span<byte>)` for the ref struct. The empty diagnostics below thus show that
        // the exclusion took effect, and would also expose a `Replace` that found nothing. Exclude
        // signatures are written in the form the warnings display.
        var source = Exporting("public void Same() { } public static void Same(int x) { } public void Fill(Span<byte> s) { } public void Fill(byte[] a) { }")
            .Replace("[LuaExport(typeof(Probe))]", "[LuaExport(typeof(Probe), Exclude = new[] { \"Same(int)\", \"Fill(Span<byte>)\" })]");
        var r = GeneratorHarness.Run(source);
        GeneratorHarness.AssertCompilesClean(r);
        Assert.Empty(r.GeneratorDiagnostics);
        Assert.Contains("c.Method(\"Same\"", r.Generated);
        Assert.Contains("c.Method(\"Fill\"", r.Generated);

        // A signature that matches no overload is named, as a misspelt name is.
        var wrong = GeneratorHarness.Run(Exporting("public void Fill(byte[] a) { }")
            .Replace("[LuaExport(typeof(Probe))]", "[LuaExport(typeof(Probe), Exclude = new[] { \"Fill(int)\" })]"));
        // `Fill` exists, but only as `Fill(byte[])`: an entry with parentheses has to match a
        // whole signature, not just the name.
        var d = Assert.Single(wrong.GeneratorDiagnostics);
        Assert.Equal("'Fill(int)' in Exclude of the export of 'Game.Probe' names no member of it", d.GetMessage());
    }

    /// <summary>
    /// Each row holds a provider declaration, the expected id and the full message. ORLUA003 is
    /// about the shape of the provider or its containing type, ORLUA005 a missing `[LuaBinder]`,
    /// ORLUA002 a type that cannot be exported, and ORLUA004 an Exclude or WriteOnly entry that
    /// matches nothing. `Fin` against the member `Fine` shows that a prefix is no match.
    /// </summary>
    public static TheoryData<string, string, string> ProviderProblems => new()
    {
        { "[LuaBinder(0)] [LuaExport(typeof(Probe))] public partial class P { }", "ORLUA003",
          "Binding provider 'Game.P' must be a non-generic static partial class" },
        { "[LuaBinder(0)] [LuaExport(typeof(Probe))] public static class P { }", "ORLUA003",
          "Binding provider 'Game.P' must be a non-generic static partial class" },
        { "public class Outer { [LuaBinder(0)] [LuaExport(typeof(Probe))] public static partial class P { } }", "ORLUA003",
          "Binding provider 'Game.Outer.P' is nested in 'Game.Outer', which must be declared partial" },
        { "[LuaExport(typeof(Probe))] public static partial class P { }", "ORLUA005",
          "'Game.P' declares [LuaExport] types but has no [LuaBinder]; nothing is generated for it" },
        { "[LuaBinder(0)] [LuaExport(typeof(List<>))] public static partial class P { }", "ORLUA002",
          "'System.Collections.Generic.List<>' is not exported: open generic types cannot be bound" },
        { "[LuaBinder(0)] [LuaExport(typeof(Action))] public static partial class P { }", "ORLUA002",
          "'System.Action' is not exported: delegate types are passed as functions, not exported" },
        { "[LuaBinder(0)] [LuaExport(typeof(Probe))] [LuaExport(typeof(Probe))] public static partial class P { }", "ORLUA002",
          "'Game.Probe' is not exported: it is exported more than once by 'Game.P'" },
        { "[LuaBinder(0)] [LuaExport(typeof(int[]))] public static partial class P { }", "ORLUA002",
          "'int[]' is not exported: only classes, structs, interfaces and enums can be exported" },
        { "[LuaBinder(0)] [LuaExport(typeof(Probe), Exclude = new[] { \"Fin\" })] public static partial class P { }", "ORLUA004",
          "'Fin' in Exclude of the export of 'Game.Probe' names no member of it" },
        { "[LuaBinder(0)] [LuaExport(typeof(Probe), WriteOnly = new[] { \"Nope\" })] public static partial class P { }", "ORLUA004",
          "'Nope' in WriteOnly of the export of 'Game.Probe' names no member of it" },
    };

    [Theory]
    [MemberData(nameof(ProviderProblems))]
    public void Provider_problems_are_reported(string provider, string id, string message)
    {
        var source = $$"""
            using System;
            using System.Collections.Generic;
            using Orrery.Lua;
            namespace Game
            {
                public class Probe { public void Fine() { } }
                {{provider}}
            }
            """;
        var r = GeneratorHarness.Run(source);
        // Also requires that one mistake gives one diagnostic, with no follow-up reports.
        var d = Assert.Single(r.GeneratorDiagnostics);
        Assert.Equal(id, d.Id);
        // `AssertCompilesClean` does not fit here, as it rejects error-level generator
        // diagnostics. Only errors located in `.g.cs` trees count; one without a source tree
        // compares as null and passes.
        Assert.Equal(message, d.GetMessage());
        // The mistake never becomes broken generated code: either nothing is generated or it compiles.
        Assert.DoesNotContain(r.CompileDiagnostics, c => c.Severity == DiagnosticSeverity.Error && c.Location.SourceTree?.FilePath.EndsWith(".g.cs") == true);
    }

    [Fact]
    public void A_generic_method_whose_type_argument_follows_from_an_argument_is_bound_over_its_bound()
    {
        // `T` appears as the type of `original` and is constrained to `Probe`, so the argument can
        // be read as a `Probe`, which the `a0` assertion checks. `Make<T>()` has no such argument
        // and `Copy<T>` only a `struct` constraint, and both are refused above.
        var r = GeneratorHarness.Run(Exporting("public static T Clone<T>(T original, int times = 1) where T : Probe => original;"));
        GeneratorHarness.AssertCompilesClean(r);
        Assert.Empty(r.GeneratorDiagnostics);
        Assert.Contains("c.StaticMethod(\"Clone\"", r.Generated);
        Assert.Contains("global::Game.Probe a0 = ", r.Generated);

        // events, characters and nullable values cross too
        r = GeneratorHarness.Run(Exporting("public event Action? Changed { add { } remove { } } public char First(char c) => c; public int? Maybe(int? n) => n;"));
        GeneratorHarness.AssertCompilesClean(r);
        Assert.Empty(r.GeneratorDiagnostics);
        // An event has no single entry of its own; it is bound as two methods named after its
        // accessors.
        Assert.Contains("c.Method(\"add_Changed\"", r.Generated);
        Assert.Contains("c.Method(\"remove_Changed\"", r.Generated);
        Assert.Contains("TakeHandler<global::System.Action>(L, 2, self, \"Changed\")", r.Generated);

        // a generic method beside an overload taking a Type: scripts call that one, nothing to warn about
        r = GeneratorHarness.Run(Exporting("public T? Find<T>() where T : class => null; public object? Find(Type t) => null;"));
        // On its own `Find<T>()` would be warned about just as `Make<T>()` is. The overload taking
        // a `Type` is what keeps the diagnostics empty.
        GeneratorHarness.AssertCompilesClean(r);
        Assert.Empty(r.GeneratorDiagnostics);
        Assert.Contains("c.Method(\"Find\"", r.Generated);
    }
}

public class WarningsAsErrorsTests
{
    /// <summary>
    /// A skipped member must not break a build that treats warnings as errors, so the skip warning
    /// has to keep its level under that option.
    /// </summary>
    [Fact]
    public void Skip_warnings_stay_warnings_when_warnings_are_errors()
    {
        var input = GeneratorHarness.Compile("""
            using Orrery.Lua;
            public class Probe { public void Fill(System.Span<byte> s) { } public void Fine() { } }
            [LuaBinder(0)] [LuaExport(typeof(Probe))] static partial class ProbeBinder { }
            """);
        // Raises ordinary warnings to errors for the whole compilation. This is set on the input
        // before the driver runs, so the generator's diagnostics are subject to it.
        input = input.WithOptions(input.Options.WithGeneralDiagnosticOption(ReportDiagnostic.Error));
        Microsoft.CodeAnalysis.GeneratorDriver driver = Microsoft.CodeAnalysis.CSharp.CSharpGeneratorDriver.Create(
            new LuaBindingGenerator().AsSourceGenerator());
        // The updated compilation is discarded, since only the reported diagnostics matter here.
        driver.RunGeneratorsAndUpdateCompilation(input, out _, out var diagnostics);
        var d = Assert.Single(diagnostics);
        Assert.Equal("ORLUA001", d.Id);
        // `Severity` is the effective level, after options are applied, so a promoted warning
        // would show up as `Error`.
        Assert.Equal(DiagnosticSeverity.Warning, d.Severity);
    }
}
