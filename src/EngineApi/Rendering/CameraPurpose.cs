namespace EngineApi;

/// <summary>What a camera is for.</summary>
public enum CameraPurpose { Game = 1, SceneView = 2, Preview = 4, VR = 8, Reflection = 16 }
