namespace EngineApi;

/// <summary>The parts of a mesh the device uploads separately; a mesh marks the ones that changed.</summary>
[Flags]
public enum MeshStreams
{
    None = 0,
    Positions = 1, Uv = 2, Normals = 4, Colors = 8, Tangents = 16, Uv2 = 32,
    Indices = 64,
    All = Positions | Uv | Normals | Colors | Tangents | Uv2 | Indices,
}
