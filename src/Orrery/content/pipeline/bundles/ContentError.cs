namespace Orrery.Content.Pipeline.Bundles;

/// <summary>One fault in a game's content, found at build time: the file (relative to the game folder), the
/// 1-based line (0 when the fault is the file as a whole), the object path inside a template or scene and
/// the property, when they apply.</summary>
public sealed record ContentError(string file, int line, string? objectPath, string? property, string message)
{
    public override string ToString()
    {
        var s = new System.Text.StringBuilder(file);
        if (line > 0) s.Append(':').Append(line);
        s.Append(": ");
        if (objectPath is not null) s.Append("object \"").Append(objectPath).Append("\" ");
        if (property is not null) s.Append("property \"").Append(property).Append("\" ");
        if (objectPath is not null || property is not null) s.Append("- ");
        s.Append(message);
        return s.ToString();
    }
}
