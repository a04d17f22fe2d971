using EngineApi;

namespace Orrery;

/// <summary>
/// Property access by name for engine components: a registry keyed by the component's exact type whose
/// entries forward to the generated accessor classes (one hash look-up of the name and one switch per
/// access, no reflection). Filled once at boot by <see cref="Init"/> (written with the accessor classes).
/// </summary>
public static partial class ComponentReflectionExt
{
    public static readonly Dictionary<Type, Func<Component, string?, object?>> getterDict = [];
    public static readonly Dictionary<Type, Action<Component, string?, object?>> setterDict = [];
    /// <summary>The names <see cref="FastGetter"/> reads, by exact type (filled with the getters).</summary>
    public static readonly Dictionary<Type, Func<string?, bool>> getterNames = [];

    /// <summary>Whether <see cref="FastGetter"/> reads the named property of a component of exactly
    /// <paramref name="type"/>.</summary>
    public static bool CanGet(Type type, string? property)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (getterDict.Count == 0) Init();
        return getterNames.TryGetValue(type, out var can) && can(property);
    }

    /// <summary>The named property of <paramref name="comp"/>, or null when its exact type has no accessor.</summary>
    public static object? FastGetter(Component comp, string? property)
    {
        ArgumentNullException.ThrowIfNull(comp);
        if (getterDict.Count == 0) Init();
        return getterDict.TryGetValue(comp.GetType(), out var get) ? get(comp, property) : null;
    }

    /// <summary>Assigns the named property of <paramref name="comp"/>; nothing when its exact type has no accessor.</summary>
    public static void FastSetter(Component comp, string? property, object? value)
    {
        ArgumentNullException.ThrowIfNull(comp);
        if (setterDict.Count == 0) Init();
        if (setterDict.TryGetValue(comp.GetType(), out var set)) set(comp, property, value);
    }
}
