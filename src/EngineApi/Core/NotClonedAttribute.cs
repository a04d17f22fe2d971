namespace EngineApi;

/// <summary>Excludes a field of a component from copying by <see cref="Object.Instantiate{T}(T)"/>; the clone keeps its constructor value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
