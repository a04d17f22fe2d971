namespace EngineApi;

/// <summary>
/// What <see cref="Component.OnCloned"/> gets: the map from the original hierarchy's objects to their clones.
/// </summary>
public sealed class CloneContext
{
    internal readonly Dictionary<Object, Object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clone of an object inside the cloned hierarchy; any other object (or null) unchanged.</summary>
    public T? Remap<T>(T? original) where T : Object =>
        original is not null && map.TryGetValue(original, out var c) ? (T)c : original;
}
