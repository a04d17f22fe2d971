namespace Orrery;

/// <summary>The error of a property accessor given a value it cannot assign.</summary>
internal static class AccessorValue
{
    public static InvalidCastException Mismatch(object? value, string owner, string property, string expected) =>
        new($"FastSetter: {owner}.{property} takes a {expected}, not {(value is null ? "null" : value.GetType().FullName)}");
}
