namespace EngineApi;

/// <summary>How transparent draws are ordered by distance.</summary>
public enum TransparentSortKind { Default = 0, Perspective = 1, Orthographic = 2, CustomAxis = 3 }
