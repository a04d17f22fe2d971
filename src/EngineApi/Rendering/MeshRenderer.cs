namespace EngineApi;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its game object, one material per submesh.</summary>
public sealed partial class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override Mesh? DrawnMesh()
    {
        if (_filter is null || _filter.isDestroyed) _filter = GetComponent<MeshFilter>();
        return _filter?.sharedMesh;
    }
}
