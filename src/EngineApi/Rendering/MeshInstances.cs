using System.Numerics;

namespace EngineApi;

/// <summary>
/// Payload of a <see cref="DrawKind.MeshInstanced"/> draw: the first <see cref="count"/> model matrices, one
/// copy of the mesh each, drawn in one call. The array may be longer than the count, so a renderer can keep
/// one and refill it every frame.
/// </summary>
public sealed class MeshInstances
{
    public Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    public int count;
    public ParameterSet? overrides;
}
