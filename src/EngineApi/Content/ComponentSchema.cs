namespace EngineApi.Content;

/// <summary>A component type content may add, by its script name, with the values content may set on it.</summary>
public sealed class ComponentSchema
{
    private readonly Dictionary<string, PropertySchema> _byName;

    internal ComponentSchema(Type type, IReadOnlyList<PropertySchema> properties)
    {
        this.type = type;
        name = type.Name;
        this.properties = properties;
        _byName = new Dictionary<string, PropertySchema>(StringComparer.Ordinal);
        foreach (var p in properties) _byName[p.name] = p;
    }

    public Type type { get; }
    public string name { get; }

    /// <summary>In declaration order, base classes first; content values are applied in this order.</summary>
    public IReadOnlyList<PropertySchema> properties { get; }

    public PropertySchema? Find(string propertyName) =>
        propertyName is not null && _byName.TryGetValue(propertyName, out var p) ? p : null;

    public override string ToString() => name;
}
