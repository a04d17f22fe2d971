namespace EngineApi;

/// <summary>Meshes without a GPU: nothing is uploaded; a mesh keeps its CPU copy so that a later GPU gets all of it.</summary>
public sealed class NullMeshDevice : IMeshDevice
{
    public static readonly NullMeshDevice instance = new();
    private NullMeshDevice() { }

    public bool hasGpu => false;
    public bool IsResident(Mesh mesh) => false;

    public void Release(Mesh mesh)
    {
        mesh.deviceData = null;
        mesh.dirtyStreams = MeshStreams.All;
    }
}
