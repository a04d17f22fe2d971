using System.Numerics;
using EngineApi;

namespace Orrery.Content.Pipeline.Lighting;

/// <summary>
/// Bakes direct light into lightmaps on the CPU: per texel of every lightmapped surface, the sun's light where a ray
/// towards it reaches open sky, plus the sky's light over a fixed set of hemisphere directions that escape the scene.
/// Rays are cast against the triangles of every casting surface (a box per surface rejects most of them). The
/// result depends only on the inputs: fixed sample directions, one texel per task, no shared accumulation, so a
/// light set baked twice gives the same bytes.
/// </summary>
public static class LightmapBaker
{
    private const int Padding = 2;
    private const float RayOffset = 1e-3f;

    /// <summary>Gives each lightmapped input a region of one map of <paramref name="size"/> texels per side, about
    /// <paramref name="texelsPerUnit"/> per world unit, shrunk together when they do not fit.</summary>
    public static void Pack(IReadOnlyList<BakeInput> inputs, int size, float texelsPerUnit)
    {
        var lit = inputs.Where(i => i.lightmapped).ToList();
        float scale = texelsPerUnit;
        for (int attempt = 0; attempt < 32; attempt++, scale *= 0.85f)
            if (TryPack(lit, size, scale)) return;
        throw new InvalidOperationException("lightmap: " + lit.Count + " surfaces do not fit a " + size + "x" + size + " map");
    }

    private static bool TryPack(List<BakeInput> lit, int size, float scale)
    {
        int x = Padding, y = Padding, row = 0;
        foreach (var i in lit)
        {
            int side = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(UvArea(i)) * scale), 4, size - 2 * Padding);
            if (x + side + Padding > size) { x = Padding; y += row + Padding; row = 0; }
            if (y + side + Padding > size) return false;
            i.scaleOffset = new Vector4((float)side / size, (float)side / size, (float)x / size, (float)y / size);
            x += side + Padding;
            row = Math.Max(row, side);
        }
        return true;
    }

    // the world area a square of uv2 space stands for: the surface's area over the uv2 area it covers
    private static float UvArea(BakeInput i)
    {
        var v = i.mesh.vertices; var uv = i.mesh.uv2;
        float world = 0, uvA = 0;
        for (int s = 0; s < i.mesh.subMeshCount; s++)
        {
            var t = i.mesh.GetTriangles(s);
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                var a = Vector3.Transform(v[t[k]], i.world); var b = Vector3.Transform(v[t[k + 1]], i.world); var c = Vector3.Transform(v[t[k + 2]], i.world);
                world += Vector3.Cross(b - a, c - a).Length() * 0.5f;
                uvA += MathF.Abs(Cross(uv[t[k + 1]] - uv[t[k]], uv[t[k + 2]] - uv[t[k]])) * 0.5f;
            }
        }
        return uvA > 1e-8f ? world / uvA : world;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Lights the packed inputs with one set: RGBA pixels, bottom row first, <c>size × size</c>.</summary>
    public static Color32[] Bake(IReadOnlyList<BakeInput> inputs, LightSetParams set)
    {
        int n = set.size;
        var scene = new RayScene(inputs.Where(i => i.casts));
        var toLight = -Vector3.Normalize(set.sunDirection);
        var sun = new Vector3(set.sunColor.r, set.sunColor.g, set.sunColor.b) * set.sunIntensity;
        var sky = new Vector3(set.skyColor.r, set.skyColor.g, set.skyColor.b);
        var colour = new Vector3[n * n];
        var covered = new bool[n * n];
        // texels by surface, then lit one row per task: each texel is written by one task only
        var texels = new List<(int index, Vector3 pos, Vector3 normal)>[n];
        for (int r = 0; r < n; r++) texels[r] = new();
        foreach (var input in inputs)
            if (input.lightmapped) Rasterize(input, n, texels, covered);
        var dirs = SkyDirections(24);
        Parallel.For(0, n, r =>
        {
            foreach (var (index, pos, normal) in texels[r])
            {
                var origin = pos + normal * RayOffset;
                float ndl = Vector3.Dot(normal, toLight);
                var c = Vector3.Zero;
                if (ndl > 0 && !scene.Hits(origin + toLight * RayOffset, toLight)) c += sun * ndl;
                var basis = Basis(normal);
                float open = 0;
                foreach (var d in dirs)
                {
                    var w = basis.t * d.X + normal * d.Y + basis.b * d.Z;
                    if (!scene.Hits(origin, w)) open += 1;
                }
                colour[index] = c + sky * (open / dirs.Length);
            }
        });
        Dilate(colour, covered, n, 3);
        var px = new Color32[n * n];
        for (int i = 0; i < px.Length; i++)
        {
            var c = Vector3.Clamp(colour[i], Vector3.Zero, Vector3.One);
            px[i] = new Color32((byte)MathF.Round(c.X * 255), (byte)MathF.Round(c.Y * 255), (byte)MathF.Round(c.Z * 255), 255);
        }
        return px;
    }

    private static void Rasterize(BakeInput input, int n, List<(int, Vector3, Vector3)>[] rows, bool[] covered)
    {
        var mesh = input.mesh;
        var v = mesh.vertices; var nm = mesh.normals; var uv = mesh.uv2;
        Matrix4x4.Invert(input.world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var so = input.scaleOffset;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                int i0 = t[k], i1 = t[k + 1], i2 = t[k + 2];
                Vector2 P(int i) => new Vector2(uv[i].X * so.X + so.Z, uv[i].Y * so.Y + so.W) * n;
                var a = P(i0); var b = P(i1); var c = P(i2);
                float area = Cross(b - a, c - a);
                if (MathF.Abs(area) < 1e-9f) continue;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                var wa = Vector3.Transform(v[i0], input.world); var wb = Vector3.Transform(v[i1], input.world); var wc = Vector3.Transform(v[i2], input.world);
                var face = Vector3.Normalize(Vector3.Cross(wb - wa, wc - wa));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float l1 = Cross(c - b, p - b) / area, l2 = Cross(a - c, p - c) / area, l0 = 1 - l1 - l2;
                        // a texel whose centre is just outside still gets the edge's light (no dark seams)
                        const float e = -0.02f;
                        if (l1 < e || l2 < e || l0 < e) continue;
                        int index = y * n + x;
                        if (covered[index]) continue;
                        covered[index] = true;
                        var pos = wa * l1 + wb * l2 + wc * l0;
                        var normal = face;
                        if (nm.Length == v.Length)
                        {
                            var sn = Vector3.TransformNormal(nm[i0] * l1 + nm[i1] * l2 + nm[i2] * l0, normalMatrix);
                            if (sn.LengthSquared() > 1e-12f) normal = Vector3.Normalize(sn);
                        }
                        rows[y].Add((index, pos, normal));
                    }
            }
        }
    }

    // Spreads edge texels into their empty neighbours, so bilinear reads at a region's border find its light.
    private static void Dilate(Vector3[] colour, bool[] covered, int n, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            var add = new List<(int, Vector3)>();
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int i = y * n + x;
                    if (covered[i]) continue;
                    var sum = Vector3.Zero; int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= (uint)n || (uint)yy >= (uint)n || !covered[yy * n + xx]) continue;
                            sum += colour[yy * n + xx]; count++;
                        }
                    if (count > 0) add.Add((i, sum / count));
                }
            foreach (var (i, c) in add) { colour[i] = c; covered[i] = true; }
        }
    }

    // cosine-weighted directions around +Y on a fixed spiral (y up), the same for every texel
    private static Vector3[] SkyDirections(int count)
    {
        var d = new Vector3[count];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count), phi = i * golden;
            d[i] = new Vector3(r * MathF.Cos(phi), MathF.Sqrt(1 - r * r), r * MathF.Sin(phi));
        }
        return d;
    }

    private static (Vector3 t, Vector3 b) Basis(Vector3 n)
    {
        var up = MathF.Abs(n.Y) < 0.99f ? Axes.Up : Axes.Right;
        var t = Vector3.Normalize(Vector3.Cross(up, n));
        return (t, Vector3.Cross(n, t));
    }

    /// <summary>A copy of <paramref name="mesh"/> with a second UV set: every triangle its own cell of a grid, with a
    /// texel of gap, so no two triangles share lightmap texels. For meshes without one (simple shapes).</summary>
    public static Mesh WithGeneratedUv2(Mesh mesh)
    {
        var v = mesh.vertices; var nm = mesh.normals; var uv = mesh.uv;
        int tris = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) tris += mesh.GetTriangles(s).Length / 3;
        int cells = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(MathF.Ceiling(tris / 2f))));
        float cell = 1f / cells, gap = cell * 0.08f;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv1 = new List<Vector2>(); var uv2 = new List<Vector2>();
        var subs = new List<int[]>();
        int t = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.GetTriangles(s);
            var outIdx = new int[idx.Length];
            for (int k = 0; k + 2 < idx.Length; k += 3, t++)
            {
                // two triangles per cell: the lower-left and the upper-right half
                int c = t / 2; bool upper = (t & 1) != 0;
                float cx = c % cells * cell, cy = c / cells * cell, lo = gap, hi = cell - gap;
                Vector2[] corners = upper
                    ? [new(cx + hi, cy + lo + gap), new(cx + hi, cy + hi), new(cx + lo + gap, cy + hi)]
                    : [new(cx + lo, cy + lo), new(cx + hi - gap, cy + lo), new(cx + lo, cy + hi - gap)];
                for (int j = 0; j < 3; j++)
                {
                    int src = idx[k + j];
                    outIdx[k + j] = pos.Count;
                    pos.Add(v[src]);
                    if (nm.Length == v.Length) nor.Add(nm[src]);
                    if (uv.Length == v.Length) uv1.Add(uv[src]);
                    uv2.Add(corners[j]);
                }
            }
            subs.Add(outIdx);
        }
        var m = new Mesh(mesh.name + " (lightmap UV)") { vertices = pos.ToArray() };
        if (nor.Count == pos.Count) m.normals = nor.ToArray();
        if (uv1.Count == pos.Count) m.uv = uv1.ToArray();
        m.uv2 = uv2.ToArray();
        m.subMeshCount = subs.Count;
        for (int s = 0; s < subs.Count; s++) m.SetTriangles(subs[s], s);
        m.RecalculateBounds();
        return m;
    }
}
