namespace EngineApi;

/// <summary>A component that changes a graphic's mesh after the graphic built it (gradients, fill coordinates...).</summary>
public interface IMeshEffect
{
    void ModifyMesh(VertexHelper vh);
}
