namespace EngineApi;

/// <summary>How a camera's pipeline is set up (stored for content and scripts; the forward renderer draws every one the same way).</summary>
public enum RenderPathKind { FromSettings = -1, VertexLit = 0, Forward = 1, DeferredLighting = 2, DeferredShading = 3 }
