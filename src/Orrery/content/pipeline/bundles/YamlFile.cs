/*
 * Parses one YAML document into a node tree and converts its nodes to strictly checked .NET
 * values, reporting faults as errors that name the file and line. Load reads the disk and hands
 * the text to Parse, which checks the document count before creating the object. When the parser
 * fails without a position, Unparsable searches the raw text for one. Readers then walk from root
 * with Mapping, Entries and Get, and convert leaves with Text, Float, Int, Bool or Floats, which
 * throw through Fail.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>An author file read as YAML, with the helpers every reader uses to turn nodes into values and
/// faults into <see cref="ContentError"/>s carrying the node's line (YamlDotNet's marks are 1-based).</summary>
public sealed class YamlFile
{
    public string display { get; }
    public YamlNode root { get; }

    private YamlFile(string display, YamlNode root) { this.display = display; this.root = root; }

    /// <summary>Parses <paramref name="text"/>; a syntax error, an empty file or a file of several documents is a
    /// <see cref="ContentBuildException"/> naming <paramref name="display"/> and the line.</summary>
    public static YamlFile Parse(string display, string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            // The parser's own message repeats the position in its own form; keep the reason only.
            string why = e.InnerException is YamlException inner ? inner.Message : e.Message;
            // The position prefix ends at the first "): ", three characters long, so "(Line: 3,
            // Col: 1, Idx: 9): bad" becomes "bad"; a message without that prefix stays whole.
            int cut = why.IndexOf("): ", StringComparison.Ordinal);
            if (why.StartsWith("(Line:", StringComparison.Ordinal) && cut > 0) why = why[(cut + 3)..];
            throw new ContentBuildException(new ContentError(display, (int)e.Start.Line, null, null, "not valid YAML: " + why));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Measured: YamlDotNet's parser loses its state on an unclosed flow list followed by a block item
            // ("[0, 0.6, 0" then "- name: x") and throws this with no position; find the place ourselves.
            throw new ContentBuildException(Unparsable(display, text));
        }
        if (stream.Documents.Count == 0)
            throw new ContentBuildException(new ContentError(display, 0, null, null, "the file is empty"));
        if (stream.Documents.Count > 1)
            throw new ContentBuildException(new ContentError(display, (int)stream.Documents[1].RootNode.Start.Line, null, null,
                "one document per file (found a second one)"));
        return new YamlFile(display, stream.Documents[0].RootNode);
    }

    private static ContentError Unparsable(string display, string text)
    {
        // The pattern fails on null, so only a text with no bracket left open goes on to the
        // second parse.
        if (UnclosedFlow(text) is var (line, bracket))
            return new ContentError(display, line, null, null, "not valid YAML: the " + bracket + " opened on this line is not closed");
        // else the last place the parser still understood
        int last = 1;
        // Reads events one by one, so last keeps the end line of the latest event before the
        // failure; the exception is expected and dropped, since only that line is wanted.
        try
        {
            var parser = new Parser(new StringReader(text));
            while (parser.MoveNext()) if (parser.Current is { } ev) last = (int)ev.End.Line;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException or IndexOutOfRangeException) { }
        return new ContentError(display, last, null, null, "not valid YAML: the file's structure breaks off after this line");
    }

    /// <summary>The line and bracket of the first flow list or mapping ("[", "{") that is never closed, or null.
    /// Quoted text and comments are skipped.</summary>
    internal static (int Line, char Bracket)? UnclosedFlow(string text)
    {
        var open = new Stack<(int Line, char Bracket)>();
        int line = 1;
        char quote = '\0';
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { line++; if (quote == '\0') continue; }
            if (quote != '\0')
            {
                // Backslash escapes exist only in double quotes; in single quotes a doubled ''
                // stands for one quote and does not end the text.
                if (c == '\\' && quote == '"') i++;
                else if (c == quote)
                {
                    if (quote == '\'' && i + 1 < text.Length && text[i + 1] == '\'') i++;
                    else quote = '\0';
                }
                continue;
            }
            switch (c)
            {
                // A # inside a word, as in a#b, starts no comment. The skip stops before the line
                // break so the outer loop still counts it.
                case '#' when i == 0 || char.IsWhiteSpace(text[i - 1]):
                    while (i + 1 < text.Length && text[i + 1] != '\n') i++;
                    break;
                // A quote opens only after a character that can precede a value, so the apostrophe
                // in don't does not swallow the text after it.
                case '"' or '\'' when i == 0 || " \t[{,:-\n".Contains(text[i - 1]):
                    quote = c;
                    break;
                case '[' or '{':
                    open.Push((line, c));
                    break;
                case ']' or '}':
                    if (open.Count > 0) open.Pop();
                    break;
            }
        }
        if (open.Count == 0) return null;
        // A stack lists its newest entry first, so reversing yields the outermost: "{a: [1"
        // reports the {, not the [.
        return open.Reverse().First();
    }

    public static YamlFile Load(string gameFolder, string path)
    {
        string display = Path.GetRelativePath(gameFolder, path).Replace(Path.DirectorySeparatorChar, '/');
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(new ContentError(display, 0, null, null, "cannot read: " + e.Message));
        }
        return Parse(display, text);
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public ContentError Error(YamlNode node, string message, string? objectPath = null, string? property = null) =>
        new(display, Line(node), objectPath, property, message);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw Fail(...) and the
    /// compiler knows the path ends there.
    /// </summary>
    public ContentBuildException Fail(YamlNode node, string message, string? objectPath = null, string? property = null) =>
        new(Error(node, message, objectPath, property));

    public YamlMappingNode Mapping(YamlNode node, string what)
    {
        if (node is YamlMappingNode m) return m;
        throw Fail(node, what + " must be a mapping (key: value lines)");
    }

    /// <summary>The keys of <paramref name="map"/> as text, in file order; a key that is not a plain scalar fails.</summary>
    public IEnumerable<(string Key, YamlScalarNode KeyNode, YamlNode Value)> Entries(YamlMappingNode map)
    {
        // Runs lazily: entries before a bad key are already handed out when it throws.
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode s || s.Value is null) throw Fail(k, "keys must be plain names");
            yield return (s.Value, s, v);
        }
    }

    /// <summary>
    /// Scalar nodes compare by value, so a new node finds the key. Null means absent; a key with
    /// nothing after it returns a node that IsNull accepts.
    /// </summary>
    public static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    /// <summary>Fails on the first key of <paramref name="map"/> not among <paramref name="allowed"/>.</summary>
    public void OnlyKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var (key, node, _) in Entries(map))
            if (Array.IndexOf(allowed, key) < 0)
                throw Fail(node, "unknown key \"" + key + "\" in " + what + " (known: " + string.Join(", ", allowed) + ")");
    }

    /// <summary>
    /// Any scalar with a value passes, so 5 gives "5" and a bare null gives "null"; call IsNull
    /// first where null has a meaning.
    /// </summary>
    public string Text(YamlNode node, string what, string? objectPath = null, string? property = null)
    {
        if (node is YamlScalarNode { Value: { } v }) return v;
        throw Fail(node, what + " must be a text value", objectPath, property);
    }

    /// <summary>
    /// Only unquoted scalars count, so "null" or "~" in quotes stays text.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "" or "~" or "null" };

    public float Float(YamlNode node, string what, string? objectPath = null, string? property = null)
    {
        // The invariant culture reads 0.5 alike on every machine. IsFinite turns away NaN and
        // overflow such as 1e39, which parses to infinity.
        if (node is YamlScalarNode { Value: { } v } &&
            float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) &&
            float.IsFinite(f))
            return f;
        throw Fail(node, what + " must be a number, not " + Describe(node), objectPath, property);
    }

    public int Int(YamlNode node, string what, string? objectPath = null, string? property = null)
    {
        // 3.0 and values outside the 32-bit range fail to parse and reach the error.
        if (node is YamlScalarNode { Value: { } v } &&
            int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i))
            return i;
        throw Fail(node, what + " must be a whole number, not " + Describe(node), objectPath, property);
    }

    public bool Bool(YamlNode node, string what, string? objectPath = null, string? property = null)
    {
        if (node is YamlScalarNode { Value: "true" or "True" or "yes" }) return true;
        if (node is YamlScalarNode { Value: "false" or "False" or "no" }) return false;
        throw Fail(node, what + " must be true or false, not " + Describe(node), objectPath, property);
    }

    public float[] Floats(YamlNode node, int count, string what, string? objectPath = null, string? property = null)
    {
        // The length must match exactly: [1, 2] with count 3 fails as "a list of 2". A bad element
        // is reported at its own line.
        if (node is YamlSequenceNode seq && seq.Children.Count == count)
        {
            var r = new float[count];
            for (int i = 0; i < count; i++) r[i] = Float(seq.Children[i], what, objectPath, property);
            return r;
        }
        throw Fail(node, what + " must be a list of " + count + " numbers, not " + Describe(node), objectPath, property);
    }

    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s => "\"" + s.Value + "\"",
        YamlSequenceNode q => "a list of " + q.Children.Count,
        _ => "a mapping",
    };
}
