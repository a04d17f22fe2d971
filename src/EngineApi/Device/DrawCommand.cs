using System.Numerics;

namespace EngineApi;

/// <summary>One draw as the renderer submits it. Fields a kind does not use stay default.</summary>
public struct DrawCommand
{
    public DrawKind kind;
    /// <summary>The component that caused the draw (renderer, camera, graphic).</summary>
    public Object? source;
    /// <summary>The camera (or canvas) drawing.</summary>
    public Object? camera;
    public object? mesh;
    public object? material;
    public int subMesh;
    /// <summary>Mesh draws: how many consecutive submeshes from <see cref="subMesh"/> the draw covers (0 and 1: one). The
    /// device keeps a mesh's submeshes back to back in one index buffer, so they are one index range.</summary>
    public int subMeshCount;
    public int pass;
    public Matrix4x4 matrix;
    public Rect rect;
    public Color color;
    public string? text;
    public object? target;
    public object? payload;
}
