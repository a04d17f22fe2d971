using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// "content/bundles.yaml": which files of <c>content/</c> go into which bundle. Each entry names a bundle
/// (lower case, "/" between folders, ".ab" added when missing) and lists patterns relative to
/// <c>content/</c> (<c>*</c> within one folder level, <c>**</c> any number of levels, <c>?</c> one
/// character). A bundle with <c>variants: [hd, sd]</c> is written once per variant, as "name.ab.hd" and
/// "name.ab.sd": each of its files lies below a folder named after its variant, and that folder is left out of
/// the asset's path, so every variant holds the same asset names. <c>tags:</c> lists the tags the game's
/// objects carry besides the built-in ones, <c>layers:</c> names layers by number (<c>Ground: 12</c>); both are
/// known to the engine at boot.
/// </summary>
public sealed class BundlesYaml
{
    public const string FileName = "bundles.yaml";

    public sealed record Entry(string name, IReadOnlyList<string> patterns, IReadOnlyList<string> variants, int line)
    {
        internal Regex[] regexes { get; init; } = [];
    }

    public IReadOnlyList<Entry> bundles { get; }
    public string display { get; }
    /// <summary>The tags the game declares, in the order written.</summary>
    public IReadOnlyList<string> tags { get; private init; } = [];
    /// <summary>The layers the game names: name → number.</summary>
    public IReadOnlyDictionary<string, int> layers { get; private init; } = new Dictionary<string, int>();

    private BundlesYaml(string display, List<Entry> bundles) { this.display = display; this.bundles = bundles; }

    public static BundlesYaml Parse(YamlFile file)
    {
        var root = file.Mapping(file.root, "the bundle layout");
        file.OnlyKeys(root, "the bundle layout", "bundles", "tags", "layers");
        var list = YamlFile.Get(root, "bundles") as YamlSequenceNode
            ?? throw file.Fail(root, "the bundle layout needs \"bundles:\", a list of { name, include, variants }");
        var entries = new List<Entry>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (YamlNode item in list)
        {
            var map = file.Mapping(item, "a bundle entry");
            file.OnlyKeys(map, "a bundle entry", "name", "include", "variants");
            var nameNode = YamlFile.Get(map, "name") ?? throw file.Fail(map, "a bundle entry needs \"name\"");
            string name = NormaliseName(file, nameNode);
            if (names.TryGetValue(name, out int other))
                throw file.Fail(nameNode, "bundle \"" + name + "\" is declared twice (also at line " + other + ")");
            names[name] = YamlFile.Line(nameNode);
            var patterns = StringList(file, YamlFile.Get(map, "include") ?? throw file.Fail(map, "bundle \"" + name + "\" needs \"include\" patterns"), "include");
            if (patterns.Count == 0) throw file.Fail(map, "bundle \"" + name + "\" includes nothing");
            var variants = YamlFile.Get(map, "variants") is { } v ? StringList(file, v, "variants") : [];
            foreach (string variant in variants)
                if (!Regex.IsMatch(variant, "^[a-z0-9_-]+$"))
                    throw file.Fail(map, "variant \"" + variant + "\" of bundle \"" + name + "\" must be lower-case letters, digits, '_' or '-'");
            if (variants.Distinct().Count() != variants.Count) throw file.Fail(map, "bundle \"" + name + "\" lists a variant twice");
            var regexes = new Regex[patterns.Count];
            for (int i = 0; i < patterns.Count; i++)
            {
                string p = patterns[i];
                if (p.StartsWith('/') || p.Split('/').Contains(".."))
                    throw file.Fail(map, "pattern \"" + p + "\" must stay inside content/ (no leading \"/\" or \"..\")");
                regexes[i] = Glob(p);
            }
            entries.Add(new Entry(name, patterns, variants, YamlFile.Line(item)) { regexes = regexes });
        }
        return new BundlesYaml(file.display, entries) { tags = Tags(file, root), layers = Layers(file, root) };
    }

    private static List<string> Tags(YamlFile file, YamlMappingNode root)
    {
        if (YamlFile.Get(root, "tags") is not { } node) return [];
        var tags = new List<string>();
        foreach (string tag in StringList(file, node, "tags"))
        {
            if (!Regex.IsMatch(tag, @"^[A-Za-z0-9_][A-Za-z0-9_ .-]*$"))
                throw file.Fail(node, "tag \"" + tag + "\" must be letters, digits, '_', '-', '.' or spaces, starting with a letter, digit or '_'");
            if (tags.Contains(tag) || EngineApi.Tags.BuiltIn.Contains(tag))
                throw file.Fail(node, "tag \"" + tag + "\" is listed twice" + (tags.Contains(tag) ? "" : " (it is built in)"));
            tags.Add(tag);
        }
        return tags;
    }

    private static Dictionary<string, int> Layers(YamlFile file, YamlMappingNode root)
    {
        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        if (YamlFile.Get(root, "layers") is not { } node) return layers;
        var map = node as YamlMappingNode ?? throw file.Fail(node, "\"layers\" must map each layer name to its number, e.g. { Ground: 12 }");
        foreach (var (name, keyNode, value) in file.Entries(map))
        {
            int layer = file.Int(value, "layer " + name);
            if (layer is < 0 or > 31) throw file.Fail(value, "layer \"" + name + "\" is " + layer + "; layers are numbered 0 to 31");
            string builtIn = EngineApi.LayerMask.BuiltInName(layer);
            if (builtIn.Length > 0)
                throw file.Fail(value, "layer " + layer + " is the built-in layer \"" + builtIn + "\"; give \"" + name + "\" an unnamed number");
            int builtInNumber = Array.IndexOf(Enumerable.Range(0, 32).Select(EngineApi.LayerMask.BuiltInName).ToArray(), name);
            if (builtInNumber >= 0) throw file.Fail(keyNode, "\"" + name + "\" is the built-in layer " + builtInNumber);
            if (layers.FirstOrDefault(p => p.Value == layer).Key is { } other)
                throw file.Fail(value, "layers \"" + other + "\" and \"" + name + "\" both have number " + layer);
            layers[name] = layer;
        }
        return layers;
    }

    /// <summary>The bundle whose patterns match <paramref name="relative"/> (a path below content/, "/"
    /// separators), or null; a path two bundles claim is an error naming both.</summary>
    public Entry? Match(string relative, string fileDisplay)
    {
        Entry? found = null;
        foreach (var e in bundles)
        {
            if (!e.regexes.Any(r => r.IsMatch(relative))) continue;
            if (found is not null)
                throw new ContentBuildException(new ContentError(display, e.line, null, null,
                    fileDisplay + " is included by both bundle \"" + found.name + "\" and bundle \"" + e.name + "\"; a file belongs to one bundle"));
            found = e;
        }
        return found;
    }

    private static string NormaliseName(YamlFile file, YamlNode node)
    {
        string name = file.Text(node, "a bundle name").Replace('\\', '/').Trim().ToLowerInvariant();
        if (!name.EndsWith(".ab", StringComparison.Ordinal)) name += ".ab";
        if (!Regex.IsMatch(name, @"^[a-z0-9_-]+(/[a-z0-9_-]+)*\.ab$"))
            throw file.Fail(node, "bundle name \"" + name + "\" must be folder names of lower-case letters, digits, '_' or '-' joined by \"/\"");
        if (name == "bundles.ab") throw file.Fail(node, "the bundle name \"bundles\" is taken by the manifest bundle");
        return name;
    }

    private static List<string> StringList(YamlFile file, YamlNode node, string what)
    {
        if (node is YamlScalarNode) return [file.Text(node, what)];
        if (node is not YamlSequenceNode seq) throw file.Fail(node, "\"" + what + "\" must be a list of text values");
        return seq.Children.Select(c => file.Text(c, what)).ToList();
    }

    internal static Regex Glob(string pattern)
    {
        var r = new System.Text.StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                bool slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                r.Append(slash ? "(.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*') r.Append("[^/]*");
            else if (c == '?') r.Append("[^/]");
            else r.Append(Regex.Escape(c.ToString()));
        }
        // A folder name alone takes everything below it.
        if (!pattern.Contains('*') && !pattern.Contains('?') && !Path.HasExtension(pattern)) r.Append("(/.*)?");
        return new Regex(r.Append('$').ToString(), RegexOptions.CultureInvariant);
    }
}
