namespace EngineApi;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same game object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owns;

    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; _owns = false; } }

    /// <summary>This filter's own copy of its mesh, made on first use.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null) return null;
            if (!_owns)
            {
                var src = _mesh;
                var copy = new Mesh(src.name + " (Instance)") { vertices = src.vertices };
                copy.normals = src.normals; copy.tangents = src.tangents; copy.colors32 = src.colors32; copy.uv = src.uv; copy.uv2 = src.uv2;
                copy.subMeshCount = src.subMeshCount;
                for (int i = 0; i < src.subMeshCount; i++) copy.SetTriangles(src.GetTriangles(i), i);
                _mesh = copy; _owns = true;
            }
            return _mesh;
        }
        set => sharedMesh = value;
    }
}
