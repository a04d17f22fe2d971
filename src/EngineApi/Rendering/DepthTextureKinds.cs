namespace EngineApi;

/// <summary>Extra depth textures a camera produces.</summary>
[Flags]
public enum DepthTextureKinds { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }
