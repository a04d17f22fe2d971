namespace EngineApi;

/// <summary>
/// Gives meshes their GPU side. A mesh keeps its vertex streams and index lists on the CPU and marks which
/// streams changed (<see cref="MeshStreams"/>); the device makes the vertex array on first draw, and after
/// a change rewrites only the changed streams — in place, into the buffers it already has, when the vertex
/// and index counts are unchanged (meshes rebuilt every frame, such as particles and skinned meshes,
/// allocate nothing on either side). A mesh whose GL context is gone is uploaded again from its CPU copy.
/// </summary>
/// <remarks>
/// Vertex attribute locations 0–5 are the mesh streams (position, uv, normal, colour, tangent, uv2);
/// locations 6–9 are kept free for a per-instance model matrix, so that an instanced draw can bind a
/// device-owned instance buffer beside a mesh's own buffers without changing its layout.
/// </remarks>
public interface IMeshDevice
{
    /// <summary>True when meshes reach a GPU.</summary>
    bool hasGpu { get; }

    /// <summary>Whether the mesh has a GPU copy in the current context.</summary>
    bool IsResident(Mesh mesh);

    /// <summary>Frees the GPU copy; the next draw makes it again from the CPU copy.</summary>
    void Release(Mesh mesh);
}
