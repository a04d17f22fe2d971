namespace EngineApi;

/// <summary>One animated value: the object at <see cref="path"/> below the animated root, the component type and the property.</summary>
public readonly record struct CurveBinding(string path, Type type, string propertyName);
