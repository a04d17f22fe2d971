namespace EngineApi;

public sealed partial class MeshRenderer
{
    /// <summary>Extra per-vertex streams drawn with the filter's mesh (stored; not drawn yet).</summary>
    public Mesh? additionalVertexStreams { get; set; }
}
