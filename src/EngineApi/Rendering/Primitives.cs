/*
 * Generates simple meshes in code, building a new Mesh on every call. Create maps a shape to one
 * of the generator methods with fixed subdivisions. Each generator fills a Builder with vertices
 * first, then with triangles that refer to the indices Add returned, and Build turns the lists
 * into a one-submesh Mesh. Winding is settled in Builder.Tri from a wanted normal, so generators
 * need not order corners by facing.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>Built-in meshes: a unit cube, a sphere of diameter 1, a 10x10 plane facing +Y, a unit quad facing −Z.</summary>
public static class Primitives
{
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(24, 16),
        PrimitiveShape.Plane => Plane(10, 10),
        PrimitiveShape.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown primitive"),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> pos = new(), nrm = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Vector4> tan = new();
        public readonly List<int> idx = new();

        /// <summary>
        /// Appends to all four lists together, so they stay equally long, as Mesh requires, and
        /// returns the new vertex's index.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 t, Vector4 tangent) { pos.Add(p); nrm.Add(n); uv.Add(t); tan.Add(tangent); return pos.Count - 1; }

        /// <summary>Adds a triangle, wound so that it is front-facing from the side <paramref name="n"/> points to.</summary>
        public void Tri(int a, int b, int c, Vector3 n)
        {
            // Same cross product as Mesh.RecalculateNormals. For Quad's first triangle, (1,1,0) ×
            // (1,0,0) = (0,0,−1), which agrees with n, so the order stays; a negative dot swaps b
            // and c.
            var f = Vector3.Cross(pos[c] - pos[a], pos[b] - pos[a]);
            if (Vector3.Dot(f, n) < 0) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        /// <summary>
        /// Corners must run around the perimeter, because the split follows the a–c diagonal.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 n) { Tri(a, b, c, n); Tri(a, c, d, n); }

        public Mesh Build(string name)
        {
            // Positions go in first: Mesh checks the other streams' lengths and the index range
            // against the vertex count.
            var m = new Mesh(name) { vertices = pos.ToArray() };
            m.normals = nrm.ToArray(); m.uv = uv.ToArray(); m.tangents = tan.ToArray();
            m.SetTriangles(idx.ToArray(), 0);
            return m;
        }
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ; var t = new Vector4(1, 0, 0, 1);
        int v0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0), t), v1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0), t);
        int v2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1), t), v3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1), t);
        b.Quad(v0, v1, v2, v3, n);
        return b.Build("Quad");
    }

    /// <summary>
    /// Both cell counts must be at least 1; zero would divide 0 by 0 and give NaN positions.
    /// </summary>
    public static Mesh Plane(int cellsX, int cellsZ, float size = 10f)
    {
        var b = new Builder();
        var n = Axes.Up; var t = new Vector4(1, 0, 0, 1);
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float u = (float)i / cellsX, v = (float)j / cellsZ;
                b.Add(new((u - 0.5f) * size, 0, (v - 0.5f) * size), n, new(u, v), t);
            }
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                // Rows hold cellsX + 1 vertices. With cellsX = 10, j = 1, i = 2, a is 13 and the
                // corners are 13, 14, 25, 24.
                int a = j * (cellsX + 1) + i;
                b.Quad(a, a + 1, a + cellsX + 2, a + cellsX + 1, n);
            }
        return b.Build("Plane");
    }

    public static Mesh Cube()
    {
        var b = new Builder();
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Axes.Up, -Axes.Up, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Up must not be parallel to n, or the cross product below would be zero.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Axes.Up;
            var right = Vector3.Cross(up, n); // left-handed: right = up x forward
            var c = n * 0.5f;
            var tan = new Vector4(right, 1);
            int v0 = b.Add(c - right * 0.5f - up * 0.5f, n, new(0, 0), tan);
            int v1 = b.Add(c + right * 0.5f - up * 0.5f, n, new(1, 0), tan);
            int v2 = b.Add(c + right * 0.5f + up * 0.5f, n, new(1, 1), tan);
            int v3 = b.Add(c - right * 0.5f + up * 0.5f, n, new(0, 1), tan);
            b.Quad(v0, v1, v2, v3, n);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = MathF.PI * v;
            // The last column repeats the first one's positions with u = 1, so the texture does
            // not wrap backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, theta = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var tan = new Vector4(-MathF.Sin(theta), 0, MathF.Cos(theta), 1);
                b.Add(n * 0.5f, n, new(u, v), tan);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                // The small Y term keeps a cancelling sum from normalizing to NaN.
                var mid = Vector3.Normalize(b.nrm[a] + b.nrm[a + 1] + b.nrm[c] + b.nrm[c + 1] + new Vector3(0, 1e-6f, 0));
                // At either pole one edge of the cell collapses to a point, so the triangle with
                // no area is skipped.
                if (r != 0) b.Tri(a, a + 1, c + 1, mid);
                if (r != rings - 1) b.Tri(a, c + 1, c, mid);
            }
        return b.Build("Sphere");
    }
}
