using System.Numerics;
using EngineApi;

namespace Orrery.Content.Pipeline.Lighting;

/// <summary>One renderer's surface in the bake: its mesh (with a second UV set) placed in the world.</summary>
public sealed class BakeInput
{
    public required Mesh mesh;
    public required Matrix4x4 world;
    /// <summary>Gets a region of the lightmap (otherwise it only casts).</summary>
    public bool lightmapped = true;
    public bool casts = true;
    /// <summary>Set by the packer: scale (xy) and offset (zw) from the mesh's uv2 to its region of the map.</summary>
    public Vector4 scaleOffset;
}
