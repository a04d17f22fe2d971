/*
 * Checks generated bindings at three depths: as text searched for expected fragments, as code that
 * must compile, and as an assembly that is loaded and called. Apart from the caching test, the
 * tests pass source to GeneratorHarness.Run and call AssertCompilesClean before searching the
 * text, so broken output fails ahead of a missing fragment. Where a real assembly is needed, the
 * output is emitted to memory and then either referenced by a second compilation or loaded through
 * reflection. The caching test drives the generator itself, because it needs two runs that share a
 * cache.
 */
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orrery.Lua.Generator.Tests;

/// <summary>The generator over real library types (containers, text, the engine's value types) and across
/// assemblies: whatever it emits must compile cleanly, with the unbindable members only warned about.</summary>
public class RealTypesTests
{
    [Fact]
    public void Library_and_engine_types_compile_cleanly()
    {
        // The list mixes closed generics, static and abstract classes, structs, an enum and an
        // interface, so that different kinds of declaration pass through the generator in one run.
        var r = GeneratorHarness.Run("""
            using Orrery.Lua;
            [LuaBinder(0)]
            [LuaExport(typeof(System.Collections.Generic.List<int>))]
            [LuaExport(typeof(System.Collections.Generic.List<string>))]
            [LuaExport(typeof(System.Collections.Generic.Dictionary<string, object>))]
            [LuaExport(typeof(System.Text.StringBuilder))]
            [LuaExport(typeof(System.Random))]
            [LuaExport(typeof(System.Math))]
            [LuaExport(typeof(System.IO.Path))]
            [LuaExport(typeof(System.Numerics.Vector3))]
            [LuaExport(typeof(System.Numerics.Quaternion))]
            [LuaExport(typeof(EngineApi.Color))]
            [LuaExport(typeof(EngineApi.Color32))]
            [LuaExport(typeof(EngineApi.Rect))]
            [LuaExport(typeof(EngineApi.Ray))]
            [LuaExport(typeof(System.DayOfWeek))]
            [LuaExport(typeof(string))]
            [LuaExport(typeof(object))]
            [LuaExport(typeof(System.Array))]
            [LuaExport(typeof(System.Convert))]
            [LuaExport(typeof(System.BitConverter))]
            [LuaExport(typeof(System.Text.Encoding))]
            [LuaExport(typeof(System.IO.File))]
            [LuaExport(typeof(System.Threading.Tasks.Task))]
            [LuaExport(typeof(System.Collections.Generic.HashSet<int>))]
            [LuaExport(typeof(System.Collections.Generic.Queue<string>))]
            [LuaExport(typeof(System.Collections.Generic.KeyValuePair<string, int>))]
            [LuaExport(typeof(System.TimeSpan))]
            [LuaExport(typeof(System.Version))]
            [LuaExport(typeof(System.Exception))]
            [LuaExport(typeof(System.Type))]
            [LuaExport(typeof(System.Collections.Generic.IList<float>))]
            static partial class LibraryBinder { }
            """);
        GeneratorHarness.AssertCompilesClean(r);
        // ORLUA001 is the warning for a member that cannot be bound; a diagnostic with another id
        // fails the test.
        Assert.All(r.GeneratorDiagnostics, d => Assert.Equal("ORLUA001", d.Id));
        // The Lua name spells out the type arguments, so List<int> becomes List_Int32, while
        // typeof keeps the C# form. The last argument is the exported base: it is null here
        // although object is exported too, so object does not count as a base.
        Assert.Contains("Begin(L, \"System.Collections.Generic.List_Int32\", typeof(global::System.Collections.Generic.List<int>), null)", r.Generated);
        Assert.Contains("Begin(L, \"System.Collections.Generic.Dictionary_String_Object\"", r.Generated);
        // An indexer is bound as a method under its accessor name, here get_Item.
        Assert.Contains("c.Method(\"get_Item\", &System_Collections_Generic_List_Int32__get_Item)", r.Generated);
        // A struct without a table representation crosses boxed: its members work on the box, in place.
        Assert.DoesNotContain(r.GeneratorDiagnostics, d => d.GetMessage().StartsWith("'EngineApi.Ray.", StringComparison.Ordinal));
        Assert.Contains("ref var self = ref global::Orrery.Lua.LuaMarshal.UnboxSelf<global::EngineApi.Ray>(L, 1);", r.Generated);
        // Results follow the same rule as the instance: a TimeSpan handed to Lua is pushed as a
        // box.
        Assert.Contains("global::Orrery.Lua.LuaMarshal.PushBoxed<global::System.TimeSpan>(L, ", r.Generated);
        // Enums are registered through an entry point of their own instead of Begin.
        Assert.Contains("LuaClassBuilder.Enum(L, \"System.DayOfWeek\"", r.Generated);
    }

    /// <summary>
    /// Builds two assemblies in turn, because the generator must learn from a compiled reference,
    /// not from source, which types are already exported.
    /// </summary>
    [Fact]
    public void Base_exported_by_a_referenced_assembly_is_the_base_type()
    {
        var lib = GeneratorHarness.Run("""
            using Orrery.Lua;
            namespace Engine
            {
                public class Component { public string? tag; }
                public class Behaviour : Component { public bool enabled; }
                [LuaBinder(0)]
                [LuaExport(typeof(Component))]
                public static partial class EngineBinder { }
            }
            """, name: "EngineLib");
        GeneratorHarness.AssertCompilesClean(lib);
        using var image = new MemoryStream();
        Assert.True(lib.Output.Emit(image).Success);
        // The reference is made from the emitted bytes, so the second compilation sees Component
        // and its binder's attributes as metadata.
        var libRef = MetadataReference.CreateFromImage(image.ToArray());

        var app = GeneratorHarness.Run("""
            using Orrery.Lua;
            namespace Game
            {
                public class Spinner : Engine.Behaviour { public float speed; }
                [LuaBinder(1)]
                [LuaExport(typeof(Spinner))]
                public static partial class GameBinder { }
            }
            """, [libRef], name: "GameApp");
        GeneratorHarness.AssertCompilesClean(app);
        // Behaviour is not exported anywhere, so the nearest exported base is Component, from the other
        // assembly; Behaviour's own members are bound on Spinner, Component's are left to its table.
        Assert.Contains("Begin(L, \"Game.Spinner\", typeof(global::Game.Spinner), typeof(global::Engine.Component))", app.Generated);
        Assert.Contains("c.Property(\"speed\"", app.Generated);
        Assert.Contains("c.Property(\"enabled\"", app.Generated);
        // The quotes matter: they match a member name as it is written in a registration call.
        Assert.DoesNotContain("\"tag\"", app.Generated);
    }

    /// <summary>
    /// Loads the generated code and calls it, since the order of the returned array is best checked
    /// on the array itself.
    /// </summary>
    [Fact]
    public void GetBindList_returns_the_registrations_in_export_order()
    {
        // The exports are listed as B, E, A, which is neither alphabetical nor the order of
        // declaration (B, A, E), so a list sorted either way would fail.
        var r = GeneratorHarness.Run("""
            using Orrery.Lua;
            namespace Game
            {
                public class B { } public class A { } public enum E { X }
                [LuaBinder(7)]
                [LuaExport(typeof(B))] [LuaExport(typeof(E))] [LuaExport(typeof(A))]
                public static partial class Binder { }
            }
            """, name: "BindListProbe");
        GeneratorHarness.AssertCompilesClean(r);
        using var image = new MemoryStream();
        Assert.True(r.Output.Emit(image).Success);
        // A collectible context allows the emitted assembly to be unloaded after the test instead
        // of staying for the life of the process.
        var context = new AssemblyLoadContext("bindlist", isCollectible: true);
        try
        {
            // A fresh stream is used because Emit leaves the first one at its end. The context
            // resolves nothing itself, so references fall back to the default context; that gives
            // LuaBinderAttribute and LuaRegistration the same identity on both sides, which the
            // attribute lookup and the cast below depend on.
            var asm = context.LoadFromStream(new MemoryStream(image.ToArray()));
            var binder = asm.GetType("Game.Binder")!;
            Assert.Equal(7, binder.GetCustomAttribute<LuaBinderAttribute>()!.order);
            var list = (LuaRegistration[])binder.GetMethod("GetBindList")!.Invoke(null, null)!;
            // A delegate's Method names the function it points to, so the array can be checked
            // without calling a registration, which would need a Lua state.
            Assert.Equal(["Register_Game_B", "Register_Game_E", "Register_Game_A"], list.Select(f => f.Method.Name));
        }
        finally
        {
            // Unload only begins the process; the memory is released once nothing refers to the
            // assembly any more.
            context.Unload();
        }
    }

    [Fact]
    public void A_provider_with_its_own_GetBindList_keeps_it()
    {
        // A hand-written list can add registrations of its own around the generated ones.
        var r = GeneratorHarness.Run("""
            using Orrery.Lua;
            namespace Game
            {
                public class A { }
                [LuaBinder(0)] [LuaExport(typeof(A))]
                public static partial class Binder
                {
                    public static LuaRegistration[] GetBindList() => [Register_Game_A, Extra];
                    private static void Extra(System.IntPtr L) { }
                }
            }
            """);
        // A second GetBindList with the same signature would already fail here as a duplicate
        // member.
        GeneratorHarness.AssertCompilesClean(r);
        Assert.DoesNotContain("GetBindList", r.Generated);
        // The registration functions are still generated, and the hand-written list relies on them
        // by name.
        Assert.Contains("public static void Register_Game_A(", r.Generated);
    }

    [Fact]
    public void Unrelated_edits_leave_the_output_cached()
    {
        var source = """
            using Orrery.Lua;
            namespace Game
            {
                public class A { public int x; }
                [LuaBinder(0)] [LuaExport(typeof(A))] public static partial class Binder { }
            }
            """;
        var input = GeneratorHarness.Compile(source);
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new LuaBindingGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGenerators(input);
        var first = driver.GetRunResult().GeneratedTrees.Single().ToString();

        // The added tree takes its parse options from the existing one, as a compilation does not
        // accept trees of differing language versions.
        driver = driver.RunGenerators(input.AddSyntaxTrees(CSharpSyntaxTree.ParseText("class Unrelated { }",
            (CSharpParseOptions)input.SyntaxTrees[0].Options)));
        var run = driver.GetRunResult().Results.Single();
        Assert.Equal(first, run.GeneratedSources.Single().SourceText.ToString());
        // Gathers the outputs of every output kind. Unchanged is accepted here as well as Cached,
        // so this test allows a render that gives equal text.
        var outputs = run.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs);
        Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged,
            $"output re-generated: {o.Reason}"));
    }
}
