namespace EngineApi;

/// <summary>How a renderer takes light from light probes.</summary>
public enum LightProbeBlend { Off = 0, BlendProbes = 1, UseProxyVolume = 2, CustomProvided = 4 }
