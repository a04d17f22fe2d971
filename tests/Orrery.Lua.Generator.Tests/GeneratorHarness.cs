using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orrery.Lua.Generator;

namespace Orrery.Lua.Generator.Tests;

/// <summary>Runs the generator over source snippets and compiles the result against the real binding
/// contract (Orrery.Lua, EngineApi) and the .NET reference assemblies.</summary>
internal static class GeneratorHarness
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> s_references = new(LoadReferences);

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        var refs = new List<MetadataReference>();
        // The reference pack that matches the running runtime; the runtime's own assemblies otherwise.
        var shared = Path.GetDirectoryName(typeof(object).Assembly.Location)!;          // .../shared/Microsoft.NETCore.App/10.0.x
        var root = Path.GetFullPath(Path.Combine(shared, "..", "..", ".."));
        var packs = Path.Combine(root, "packs", "Microsoft.NETCore.App.Ref");
        var refDir = Directory.Exists(packs)
            ? Directory.GetDirectories(packs).OrderBy(d => d, StringComparer.Ordinal)
                .Select(d => Path.Combine(d, "ref", "net10.0")).LastOrDefault(Directory.Exists)
            : null;
        var files = refDir is not null
            ? Directory.GetFiles(refDir, "*.dll")
            : ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        refs.AddRange(files.Select(f => MetadataReference.CreateFromFile(f)));
        refs.Add(MetadataReference.CreateFromFile(typeof(EngineApi.Bounds).Assembly.Location));
        return refs.ToImmutableArray();
    }

    /// <summary>The .NET reference assemblies and EngineApi, without the binding contract.</summary>
    public static ImmutableArray<MetadataReference> BaseReferences => s_references.Value;

    private static readonly MetadataReference s_contract = MetadataReference.CreateFromFile(typeof(LuaMarshal).Assembly.Location);

    public static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);

    /// <summary>Compiles against the real contract assembly unless <paramref name="contract"/> replaces it.</summary>
    public static CSharpCompilation Compile(string source, IEnumerable<MetadataReference>? extra = null, string name = "Snippet",
        MetadataReference? contract = null) =>
        CompileFiles([(name + ".cs", source)], extra, name, contract);

    /// <summary>One compilation of several source files, each parsed with its path.</summary>
    public static CSharpCompilation CompileFiles(IEnumerable<(string Path, string Source)> files,
        IEnumerable<MetadataReference>? extra = null, string name = "Snippet", MetadataReference? contract = null) =>
        CSharpCompilation.Create(name,
            files.Select(f => CSharpSyntaxTree.ParseText(f.Source, ParseOptions, path: f.Path)),
            s_references.Value.Add(contract ?? s_contract).AddRange(extra ?? []),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

    public sealed record Result(
        string Generated,
        ImmutableArray<Diagnostic> GeneratorDiagnostics,
        ImmutableArray<Diagnostic> CompileDiagnostics,
        Compilation Output);

    public static Result Run(string source, IEnumerable<MetadataReference>? extra = null, string name = "Snippet",
        MetadataReference? contract = null)
    {
        var input = Compile(source, extra, name, contract);
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new LuaBindingGenerator().AsSourceGenerator()],
            parseOptions: (CSharpParseOptions)input.SyntaxTrees[0].Options);
        driver = driver.RunGeneratorsAndUpdateCompilation(input, out var output, out var genDiags);
        var generated = string.Join("\n// ----\n",
            driver.GetRunResult().GeneratedTrees.OrderBy(t => t.FilePath, StringComparer.Ordinal).Select(t => t.ToString()));
        if (Environment.GetEnvironmentVariable("DUMP_GENERATED") is { Length: > 0 } dump)
        {
            // Most tests share the default snippet name: the hash of the source keeps their files apart, so that two
            // runs' dumps can be diffed.
            var key = name + "_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(source))).Substring(0, 12);
            File.WriteAllText(Path.Combine(dump, key + ".g.cs"), generated);
            File.WriteAllLines(Path.Combine(dump, key + ".diag.txt"), genDiags.Select(d => d.ToString()));
        }
        var compile = output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToImmutableArray();
        return new Result(generated, genDiags, compile, output);
    }

    /// <summary>Fails with the full list when the generated code has any error or any warning of its own
    /// (the consuming projects build with warnings as errors).</summary>
    public static void AssertCompilesClean(Result r)
    {
        var bad = r.CompileDiagnostics.Where(d => !d.Id.StartsWith("ORLUA", StringComparison.Ordinal)).ToList();
        Assert.True(bad.Count == 0, "generated code does not compile cleanly:\n" + string.Join("\n", bad) + "\n\n" + r.Generated);
        Assert.DoesNotContain(r.GeneratorDiagnostics, d => d.Severity == DiagnosticSeverity.Error);
    }

    /// <summary>Compares with Golden/{name}.g.cs.txt; UPDATE_GOLDEN=1 rewrites the file instead.</summary>
    public static void AssertGolden(string name, string actual, [CallerFilePath] string here = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(here)!, "Golden", name + ".g.cs.txt");
        actual = actual.Replace("\r\n", "\n");
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), $"missing golden file {path}; run with UPDATE_GOLDEN=1 to create it");
        var expected = File.ReadAllText(path).Replace("\r\n", "\n");
        if (expected != actual)
        {
            var e = expected.Split('\n');
            var a = actual.Split('\n');
            int i = 0;
            while (i < e.Length && i < a.Length && e[i] == a[i]) i++;
            Assert.Fail($"{name}: generated code differs from {path} at line {i + 1}:\n" +
                        $"  expected: {(i < e.Length ? e[i] : "<end>")}\n  actual:   {(i < a.Length ? a[i] : "<end>")}\n" +
                        "(run with UPDATE_GOLDEN=1 to accept the new output)");
        }
    }

    public static IEnumerable<Diagnostic> Warnings(Result r, string id) => r.GeneratorDiagnostics.Where(d => d.Id == id);
}
