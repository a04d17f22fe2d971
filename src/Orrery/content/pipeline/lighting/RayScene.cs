/*
 * Copies every caster's triangles into world space once, in the constructor, then answers
 * yes-or-no ray queries. Hits tries each caster's box first and tests its triangles only if the
 * ray meets it, stopping at the first hit. Later changes to a mesh or its transform are not seen.
 */
using System.Numerics;

namespace Orrery.Content.Pipeline.Lighting;

/// <summary>The casting triangles in world space, grouped by surface with a box each; answers whether a ray hits anything.</summary>
internal sealed class RayScene
{
    private readonly List<(Vector3 min, Vector3 max, Vector3[] tri)> _groups = new();

    public RayScene(IEnumerable<BakeInput> casters)
    {
        foreach (var c in casters)
        {
            var v = c.mesh.vertices;
            var tris = new List<Vector3>();
            for (int s = 0; s < c.mesh.subMeshCount; s++)
                foreach (int i in c.mesh.GetTriangles(s)) tris.Add(Vector3.Transform(v[i], c.world));
            // Without triangles there is no tris[0] to start the box from.
            if (tris.Count == 0) continue;
            Vector3 min = tris[0], max = tris[0];
            foreach (var p in tris) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            // The margin gives a flat caster's box some thickness, so rounding does not make rays
            // miss it.
            _groups.Add((min - new Vector3(1e-4f), max + new Vector3(1e-4f), tris.ToArray()));
        }
    }

    public bool Hits(Vector3 origin, Vector3 dir)
    {
        // A zero component gives infinity, which Box relies on: that axis then accepts only
        // origins between its two planes.
        var inv = new Vector3(1 / dir.X, 1 / dir.Y, 1 / dir.Z);
        foreach (var (min, max, tri) in _groups)
        {
            if (!Box(origin, inv, min, max)) continue;
            for (int k = 0; k + 2 < tri.Length; k += 3)
                if (Triangle(origin, dir, tri[k], tri[k + 1], tri[k + 2])) return true;
        }
        return false;
    }

    private static bool Box(Vector3 o, Vector3 inv, Vector3 min, Vector3 max)
    {
        var t0 = (min - o) * inv; var t1 = (max - o) * inv;
        var lo = Vector3.Min(t0, t1); var hi = Vector3.Max(t0, t1);
        float near = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z), far = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        // Near -2, far 3 passes (origin inside); far -1 fails (box behind).
        return far >= MathF.Max(near, 0);
    }

    // both faces block light: a cube's far side shadows as well as its near side
    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float f = 1 / det;
        var s = o - a;
        float u = f * Vector3.Dot(s, p);
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = f * Vector3.Dot(d, q);
        if (v < 0 || u + v > 1) return false;
        // Distance counts in lengths of d; the minimum stops a surface shadowing its own ray
        // origin.
        return f * Vector3.Dot(e2, q) > 1e-4f;
    }
}
