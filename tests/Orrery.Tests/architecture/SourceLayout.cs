using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orrery.Tests.Architecture;

/// <summary>
/// The layout rules of the source tree, read from the files themselves: a file holds one public type and is named
/// after it (a partial part as <c>Type.Part.cs</c>; small internal helpers may stay with their owner), unless it
/// says why not in a line starting <see cref="Marker"/>; file names are unique across <c>src/</c>; a file's
/// namespace follows its folder, or is one of the names its project keeps on purpose.
/// </summary>
internal static class SourceLayout
{
    public const string Marker = "// Several types in one file:";

    /// <summary>Namespaces kept below a folder whatever the folder: the names scripts and generated code see.</summary>
    private static readonly Dictionary<string, string[]> s_keptNamespaces = new()
    {
        // engine types are EngineApi.X to scripts and in log lines, whichever folder they live in
        ["EngineApi"] = ["EngineApi"],
        // the framework's, the game-side helpers', the inline-icon text's and the editor records' names; effect
        // and camera components sit in the global namespace
        ["Orrery"] = ["Orrery", "Game", "UI.Sources", "OrreryEditor", ""],
        // the binding API is Orrery.X in the code the generator writes
        ["Orrery.Lua/Binding"] = ["Orrery.Lua"],
        // the IsExternalInit stand-in must carry the runtime's own namespace
        ["Orrery.Lua.Generator"] = ["System.Runtime.CompilerServices"],
    };

    /// <summary>Every rule broken under <paramref name="src"/>, one line each, naming the file.</summary>
    public static List<string> Violations(string src)
    {
        var faults = new List<string>();
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(src, f) && !f.EndsWith(".g.cs", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

        foreach (var group in files.GroupBy(Path.GetFileName, StringComparer.Ordinal))
            if (group.Count() > 1 && group.Key != "Program.cs")     // each program has its entry point
                faults.Add("file name used twice: " + string.Join(", ", group.Select(f => Rel(src, f))));

        foreach (string file in files)
        {
            string text = File.ReadAllText(file);
            var root = (CompilationUnitSyntax)CSharpSyntaxTree.ParseText(text).GetRoot();
            string rel = Rel(src, file);
            CheckTypes(root, text, rel, faults);
            CheckNamespaces(root, rel, faults);
        }
        return faults;
    }

    private static void CheckTypes(CompilationUnitSyntax root, string text, string rel, List<string> faults)
    {
        var types = TopLevelTypes(root).ToList();
        if (types.Count == 0 || text.Contains(Marker, StringComparison.Ordinal)) return;
        string stem = Path.GetFileName(rel).Split('.')[0];
        foreach (var t in types)
            if (t.Modifiers.Any(SyntaxKind.PublicKeyword) && NameOf(t) != stem)
                faults.Add(rel + ": public type " + NameOf(t) + " in a file named " + Path.GetFileName(rel));
        if (!types.Any(t => NameOf(t) == stem))
            faults.Add(rel + ": holds no type named " + stem + " (" + string.Join(", ", types.Select(NameOf)) + ")");
    }

    private static void CheckNamespaces(CompilationUnitSyntax root, string rel, List<string> faults)
    {
        string[] parts = rel.Split('/');
        string expected = string.Join(".", parts[..^1].Select((p, i) => i == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
        var kept = s_keptNamespaces.Where(k => rel.StartsWith(k.Key + "/", StringComparison.Ordinal)).SelectMany(k => k.Value).ToList();
        var declared = root.DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
            .OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString()).ToList();
        if (declared.Count == 0 && TopLevelTypes(root).Any()) declared.Add("");
        foreach (string ns in declared)
            if (ns != expected && !kept.Contains(ns))
                faults.Add(rel + ": namespace " + (ns.Length == 0 ? "(global)" : ns) + ", its folder says " + expected);
    }

    private static IEnumerable<MemberDeclarationSyntax> TopLevelTypes(CompilationUnitSyntax root) =>
        root.DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
            .OfType<MemberDeclarationSyntax>()
            .Where(m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax);

    private static string NameOf(MemberDeclarationSyntax m) => m switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier.Text,
        DelegateDeclarationSyntax d => d.Identifier.Text,
        _ => "",
    };

    private static bool IsBuildOutput(string src, string file) =>
        Rel(src, file).Split('/').Any(p => p is "obj" or "bin");

    private static string Rel(string src, string file) => Path.GetRelativePath(src, file).Replace('\\', '/');
}
