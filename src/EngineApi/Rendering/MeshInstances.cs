using System.Numerics;

namespace EngineApi;

/// <summary>
/// Payload of a <see cref="DrawKind.MeshInstanced"/> draw: the first <see cref="count"/> model matrices, one
/// copy of the mesh each, drawn in one call, with what every copy shares (parameter block, lightmap and its
/// scale-offset, reflection probe). The array may be longer than the count, so a renderer can keep one and
/// refill it every frame.
/// </summary>
public sealed class MeshInstances
{
    public Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    public int count;
    public ParameterSet? overrides;
    public int lightmapIndex = -1;
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    public ReflectionProbe? probe;
}
