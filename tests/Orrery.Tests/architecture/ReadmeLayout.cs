using System.Text.RegularExpressions;

namespace Orrery.Tests.Architecture;

/// <summary>
/// The folder READMEs kept true to the tree: each source file is named in backticks (by its file name, or by the
/// stem before its first dot) in the README of its folder or of the nearest folder above that has one; each
/// backticked <c>Name.cs</c> and <c>folder/</c> a README names exists; the top README's <c>src/</c> list names
/// every project folder and every top-level folder of the framework.
/// </summary>
internal static partial class ReadmeLayout
{
    /// <summary>Prefixes of a backticked path read from the repository root, not from the README's folder.</summary>
    private static readonly string[] s_rootPrefixes = ["src/", "tests/", "bench/", "demo/", "docs/", "scripts/"];

    /// <summary>Source files no README names, one line each, naming the README that should.</summary>
    public static List<string> UnlistedFiles(string root)
    {
        var faults = new List<string>();
        var names = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string file in Under(Path.Combine(root, "src"), "*.cs").Where(f => !f.EndsWith(".g.cs", StringComparison.Ordinal)))
        {
            string? readme = NearestReadme(root, Path.GetDirectoryName(file)!);
            string fileName = Path.GetFileName(file);
            if (readme is null)
            {
                faults.Add(Rel(root, file) + ": no README.md in its folder or above it under src/");
                continue;
            }
            if (!names.TryGetValue(readme, out var spans))
                names[readme] = spans = [.. CodeSpans(File.ReadAllText(readme)).SelectMany(Names)];
            if (!spans.Contains(fileName) && !spans.Contains(fileName.Split('.')[0]))
                faults.Add(Rel(root, readme) + ": does not name " + fileName + " (" + Rel(root, file) + ")");
        }
        return faults;
    }

    /// <summary>Backticked files and folders a src README names that do not exist, one line each.</summary>
    public static List<string> StaleNames(string root)
    {
        var faults = new List<string>();
        foreach (string readme in Under(Path.Combine(root, "src"), "README.md"))
        {
            string dir = Path.GetDirectoryName(readme)!;
            foreach (string span in CodeSpans(File.ReadAllText(readme)).Distinct(StringComparer.Ordinal))
            {
                bool isFile = FilePath().IsMatch(span) && !span.EndsWith(".g.cs", StringComparison.Ordinal);
                bool isFolder = FolderPath().IsMatch(span);
                if (!isFile && !isFolder) continue;
                string from = s_rootPrefixes.Any(p => span.StartsWith(p, StringComparison.Ordinal)) ? root : dir;
                string path = Path.Combine(from, span.TrimEnd('/'));
                bool exists = isFile
                    ? File.Exists(path) || (!span.Contains('/') && Under(dir, span).Any())
                    : Directory.Exists(path);
                if (!exists) faults.Add(Rel(root, readme) + ": names `" + span + "`, which does not exist");
            }
        }
        return faults;
    }

    /// <summary>Folders of src/ and of src/Orrery missing from the top README's folder list for a contributor.</summary>
    public static List<string> MissingFromFolderList(string root)
    {
        string text = File.ReadAllText(Path.Combine(root, "README.md"));
        var list = FolderList().Match(text);
        if (!list.Success) return ["README.md: no fenced folder list under \"## For a contributor\""];
        var lines = list.Groups[1].Value.Split('\n').Select(l => l.Trim()).ToList();
        var faults = new List<string>();
        foreach (string dir in Folders(Path.Combine(root, "src")))
            if (!lines.Any(l => l.StartsWith("src/" + dir + " ", StringComparison.Ordinal)))
                faults.Add("README.md: the folder list does not name src/" + dir);
        string framework = lines.FirstOrDefault(l => l.StartsWith("src/Orrery ", StringComparison.Ordinal)) ?? "";
        foreach (string dir in Folders(Path.Combine(root, "src", "Orrery")))
            if (!Regex.IsMatch(framework, @"(^|\s)" + Regex.Escape(dir) + "/"))
                faults.Add("README.md: the folder list does not name src/Orrery/" + dir + "/");
        return faults;
    }

    private static IEnumerable<string> Folders(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateDirectories(dir).Select(Path.GetFileName).OfType<string>()
                .Where(n => n is not ("bin" or "obj")).Order(StringComparer.Ordinal)
            : [];

    private static string? NearestReadme(string root, string dir)
    {
        string src = Path.Combine(root, "src");
        for (string? d = dir; d is not null && d.Length >= src.Length; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "README.md"))) return Path.Combine(d, "README.md");
        return null;
    }

    /// <summary>Inline code spans outside fenced blocks.</summary>
    private static IEnumerable<string> CodeSpans(string markdown) =>
        InlineCode().Matches(Fence().Replace(markdown, "")).Select(m => m.Groups[1].Value.Trim());

    /// <summary>
    /// The names a span gives: a path its last part; <c>Pool&lt;T&gt;</c> and <c>Run()</c> name <c>Pool</c> and
    /// <c>Run</c>; <c>Clip.Create(bytes)</c> and <c>Game.RadialBlur</c> name both their first and last parts.
    /// </summary>
    private static IEnumerable<string> Names(string span)
    {
        string s = span.TrimEnd('/');
        s = s[(s.LastIndexOf('/') + 1)..];
        int cut = s.IndexOfAny(['<', '(', ' ']);
        if (cut > 0) s = s[..cut];
        yield return s;
        if (s.EndsWith(".cs", StringComparison.Ordinal) || !s.Contains('.')) yield break;
        yield return s[..s.IndexOf('.')];
        yield return s[(s.LastIndexOf('.') + 1)..];
    }

    /// <summary>Files under <paramref name="dir"/> matching <paramref name="pattern"/>, build output left out.</summary>
    private static IEnumerable<string> Under(string dir, string pattern) =>
        Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories)
            .Where(f => !Rel(dir, f).Split('/').Any(p => p is "bin" or "obj"))
            .Order(StringComparer.Ordinal);

    private static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    [GeneratedRegex(@"^[\w.-]+(/[\w.-]+)*\.cs$")]
    private static partial Regex FilePath();

    [GeneratedRegex(@"^(\.\./)*[\w-][\w.-]*(/[\w.-]+)*/$")]
    private static partial Regex FolderPath();

    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex InlineCode();

    [GeneratedRegex(@"^```.*?^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    [GeneratedRegex(@"^## For a contributor\s*\n+```[^\n]*\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FolderList();
}
