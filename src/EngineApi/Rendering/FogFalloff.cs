namespace EngineApi;

/// <summary>Fog modes; the numbers are the ones scenes and scripts store.</summary>
public enum FogFalloff { Linear = 1, Exponential = 2, ExponentialSquared = 3 }
