namespace EngineApi;

/// <summary>
/// The engine's measure of what a scene object holds at run time, in bytes: a flat estimate for the object
/// and each component (their managed headers and fields, not walked one by one, so that the recount stays
/// cheap) plus the exact CPU copies of the meshes its filter and skinned renderer use. GPU-side copies are not counted: the null
/// device has none, and the measure must read the same headless and windowed.
/// </summary>
public static class RuntimeMemory
{
    private const int ObjectBytes = 160, ComponentBytes = 96;

    public static long EstimateBytes(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        long n = ObjectBytes + go._components.Count * (long)ComponentBytes;
        if (go.GetComponent<MeshFilter>()?.sharedMesh is { } mesh) n += mesh.dataBytes;
        if (go.GetComponent<SkinnedMeshRenderer>()?.sharedMesh is { } skinned) n += skinned.dataBytes;
        return n;
    }
}
