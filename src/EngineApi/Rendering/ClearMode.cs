namespace EngineApi;

/// <summary>What a camera clears before it draws.</summary>
public enum ClearMode { SolidColor = 0, DepthOnly = 1, Nothing = 2 }
