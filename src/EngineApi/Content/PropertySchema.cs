using System.Reflection;

namespace EngineApi.Content;

/// <summary>One value of a component that content may set: its script name, its type and how it is read and written.</summary>
public sealed class PropertySchema
{
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    internal PropertySchema(string name, Type valueType, ValueKind kind, PropertySchema? element, PropertyInfo? property, FieldInfo? field)
    {
        this.name = name;
        this.valueType = valueType;
        this.kind = kind;
        this.element = element;
        _property = property;
        _field = field;
    }

    public string name { get; }
    public Type valueType { get; }
    public ValueKind kind { get; }

    /// <summary>For <see cref="ValueKind.Array"/>: the elements' schema (its name is the array's).</summary>
    public PropertySchema? element { get; }

    /// <summary>Sets the value on <paramref name="target"/>; <paramref name="value"/> is already of <see cref="valueType"/> (or null for references and arrays).</summary>
    public void Set(object target, object? value)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (value is not null && !valueType.IsInstanceOfType(value))
            throw new ArgumentException("Property '" + name + "' takes " + valueType.Name + ", got " + value.GetType().Name, nameof(value));
        if (value is null && valueType.IsValueType)
            throw new ArgumentException("Property '" + name + "' takes " + valueType.Name + ", got null", nameof(value));
        if (_property is not null) _property.SetValue(target, value);
        else _field!.SetValue(target, value);
    }

    public object? Get(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _property is not null ? _property.GetValue(target) : _field!.GetValue(target);
    }

    public override string ToString() => name + " (" + kind + ")";
}
