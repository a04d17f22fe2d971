namespace EngineApi;

/// <summary>How a renderer takes reflections from reflection probes.</summary>
public enum ReflectionProbeBlend { Off = 0, BlendProbes = 1, BlendProbesAndSkybox = 2, Simple = 3 }
