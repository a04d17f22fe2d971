namespace EngineApi;

/// <summary>A named skeleton description; kept for content (this engine animates transforms directly).</summary>
public sealed class Avatar : Object
{
    public Avatar() { name = "Avatar"; }
    public Avatar(string name, bool isHuman = false) { this.name = name; this.isHuman = isHuman; }
    public bool isValid => true;
    public bool isHuman { get; }
}
