using System.Numerics;

namespace EngineApi;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles. Quads are added as four vertices in the order
/// top-left, top-right, bottom-right, bottom-left. Mesh effects read and change it before it is drawn.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new(64);
    private readonly List<int> _indices = new(96);

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(UIVertex v) => _verts.Add(v);
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) => _verts.Add(new UIVertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _verts.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), "Triangle (" + a + ", " + b + ", " + c + ") refers past the " + n + " vertices");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds a quad: <paramref name="quad"/> holds top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad needs 4 vertices, got " + quad.Length);
        int b = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        _indices.Add(b); _indices.Add(b + 1); _indices.Add(b + 2);
        _indices.Add(b + 2); _indices.Add(b + 3); _indices.Add(b);
    }

    public UIVertex GetVertex(int index) => _verts[index];
    public void PopulateUIVertex(ref UIVertex v, int index) => v = _verts[index];
    public void SetUIVertex(UIVertex v, int index) => _verts[index] = v;

    /// <summary>The vertices as a triangle list (three per triangle, shared vertices repeated).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replaces the mesh with a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of 3 vertices, got " + stream.Count);
        int b = _verts.Count;
        for (int i = 0; i < stream.Count; i++) { _verts.Add(stream[i]); _indices.Add(b + i); }
    }

    internal List<UIVertex> vertices => _verts;
    internal List<int> indices => _indices;
}
