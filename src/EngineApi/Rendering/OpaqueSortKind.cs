namespace EngineApi;

/// <summary>Order of opaque draws within a render queue.</summary>
public enum OpaqueSortKind { Default = 0, FrontToBack = 1, NoDistanceSort = 2 }
