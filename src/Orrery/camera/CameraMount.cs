using EngineApi;

/// <summary>Marks a point cameras are mounted at; it has no behaviour.</summary>
public class CameraMount : Behaviour { }
