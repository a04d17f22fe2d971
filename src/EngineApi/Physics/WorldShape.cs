/*
 * Holds one of two shape kinds behind the isBox flag and answers geometric questions about it. The
 * physics world takes a shape per collider, uses Bounds for its sweep and Overlap for the exact
 * test. Overlap picks a routine by the two kinds: swept spheres are reduced to their closest
 * points and treated as plain spheres, while two boxes are tested along separating axes. Box code
 * works in the box's own frame through ToLocal and ToWorld. Overlap normals point from the second
 * shape to the first, and shapes that merely touch do not overlap.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// A collider's shape in world space: a swept sphere (a segment with a radius; a sphere has a zero-length
/// segment) or an oriented box. The overlap, closest-point and ray tests of the physics world work on these.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Selects the valid fields: center, rotation and half for a box; a, b and radius otherwise.
    /// </summary>
    public bool isBox;
    // swept sphere
    public Vector3 a, b;
    public float radius;
    // box
    public Vector3 center;
    /// <summary>
    /// Must be of unit length, because its conjugate is used as its inverse.
    /// </summary>
    public Quaternion rotation;
    /// <summary>
    /// Half the edge lengths along the box's own axes; negative components would break the clamp in
    /// ClosestOnBox.
    /// </summary>
    public Vector3 half;

    /// <summary>
    /// Setting a and b equal marks a sphere: Raycast then skips the second end and the cylinder.
    /// </summary>
    public static WorldShape Sphere(Vector3 c, float r) => new() { a = c, b = c, radius = r, center = c, rotation = Quaternion.Identity };
    /// <summary>
    /// The ends are the centres of the end spheres, so the full length is the distance from a to b
    /// plus 2r.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float r) => new() { a = a, b = b, radius = r, center = (a + b) * 0.5f, rotation = Quaternion.Identity };
    public static WorldShape Box(Vector3 c, Quaternion q, Vector3 half) => new() { isBox = true, center = c, rotation = q, half = half };

    public readonly Bounds Bounds()
    {
        if (!isBox)
        {
            var bb = new Bounds();
            var r = new Vector3(radius);
            // The segment's box grown by the radius: (0,0,0) to (0,2,0) with radius 0.5 gives
            // (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
            bb.SetMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
            return bb;
        }
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The matrix rows are the box's axes in world space, so each extent sums their absolute
        // shares. Half sizes (2,1,1) turned 45° about z give about 2.12 in x and y, and 1 in z.
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        // Bounds takes a full size, hence the doubling.
        return new Bounds(center, e * 2f);
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (isBox) return ClosestOnBox(p);
        var s = ClosestOnSegment(a, b, p);
        var d = p - s;
        float len = d.Length();
        // A point inside is its own closest point. Outside, len exceeds the radius, so the
        // division cannot be by zero.
        return len <= radius ? p : s + d * (radius / len);
    }

    private readonly Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
    private readonly Vector3 ToWorld(Vector3 p) => center + Vector3.Transform(p, rotation);

    /// <summary>
    /// Clamps in the box's frame, so a point inside comes back unchanged apart from rounding;
    /// BoxSwept relies on this to notice that a segment reaches inside.
    /// </summary>
    public readonly Vector3 ClosestOnBox(Vector3 p)
    {
        var l = Vector3.Clamp(ToLocal(p), -half, half);
        return ToWorld(l);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length is treated as a point, which avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        // Projects p on the line and clamps to the ends: from (0,0,0) to (4,0,0), p = (5,3,0)
        // gives 20/16 = 1.25, clamped to 1, so the end (4,0,0).
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between two segments.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Finds fractions s and t along the segments, each from 0 to 1, that minimise the
        // distance; the early cases handle segments shrunk to points, which would divide by zero.
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float bb = Vector3.Dot(d1, d2), denom = a * e - bb * bb;
                // For parallel segments denom is near zero and many pairs are equally close, so s
                // starts at 0 and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((bb * f - c * e) / denom, 0f, 1f) : 0f;
                t = (bb * s + f) / e;
                // When the best t falls off the second segment it is clamped, and s must be solved
                // again for that end. For (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0), t = -0.5 becomes 0
                // and s = 4/16 = 0.25, giving (1,0,0) and (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((bb - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Whether x and y overlap; if so the contact normal (pointing from y towards x), the penetration depth and
    /// a point in the overlap.
    /// </summary>
    public static bool Overlap(in WorldShape x, in WorldShape y, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (!x.isBox && !y.isBox)
        {
            ClosestSegmentSegment(x.a, x.b, y.a, y.b, out var cx, out var cy);
            return SphereSphere(cx, x.radius, cy, y.radius, out normal, out depth, out point);
        }
        if (x.isBox && y.isBox) return BoxBox(x, y, out normal, out depth, out point);
        if (x.isBox)
        {
            bool hit = BoxSwept(x, y, out normal, out depth, out point);
            // BoxSwept's normal points from the box, here x, to the sphere, so it is turned to
            // point towards x.
            normal = -normal;
            return hit;
        }
        return BoxSwept(y, x, out normal, out depth, out point);
    }

    private static bool SphereSphere(Vector3 cx, float rx, Vector3 cy, float ry, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = cx - cy;
        float dist = d.Length(), sum = rx + ry;
        if (dist >= sum) { normal = default; depth = 0; point = default; return false; }
        // Coinciding centres give no direction, so up is used in place of a division by zero.
        normal = dist > 1e-6f ? d / dist : Axes.Up;
        depth = sum - dist;
        // The middle of the overlap: radii of 1 with centres 1.5 apart give a depth of 0.5 and a
        // point 0.75 from each centre.
        point = cy + normal * (ry - depth * 0.5f);
        return true;
    }

    /// <summary>Box against swept sphere; the normal points from the box towards the sphere.</summary>
    private static bool BoxSwept(in WorldShape box, in WorldShape s, out Vector3 normal, out float depth, out Vector3 point)
    {
        // alternate closest points between the segment and the box (both convex: converges quickly)
        Vector3 p = (s.a + s.b) * 0.5f, q = box.ClosestOnBox(p);
        // Each pass can only bring the two points closer; it stops early once the box point has
        // moved less than about 1e-6.
        for (int i = 0; i < 6; i++)
        {
            p = ClosestOnSegment(s.a, s.b, q);
            var nq = box.ClosestOnBox(p);
            if (Vector3.DistanceSquared(nq, q) < 1e-12f) { q = nq; break; }
            q = nq;
        }
        var d = p - q;
        float dist = d.Length();
        if (dist > 1e-6f)
        {
            if (dist >= s.radius) { normal = default; depth = 0; point = default; return false; }
            normal = d / dist;
            depth = s.radius - dist;
            point = q;
            return true;
        }
        // the segment reaches inside the box: push out through the nearest face
        var l = box.ToLocal(p);
        // Distance from the inner point to the nearest face on each axis. With half (1,1,1) and l
        // = (0.8,0,0.1) the gaps are 0.2, 1 and 0.9, so the push goes out through +x.
        var gap = box.half - Vector3.Abs(l);
        Vector3 axis;
        float g;
        // Sign gives 0 at the exact middle, which would make a zero normal, so +1 is used then.
        if (gap.X <= gap.Y && gap.X <= gap.Z) { axis = new Vector3(MathF.Sign(l.X) == 0 ? 1 : MathF.Sign(l.X), 0, 0); g = gap.X; }
        else if (gap.Y <= gap.Z) { axis = new Vector3(0, MathF.Sign(l.Y) == 0 ? 1 : MathF.Sign(l.Y), 0); g = gap.Y; }
        else { axis = new Vector3(0, 0, MathF.Sign(l.Z) == 0 ? 1 : MathF.Sign(l.Z)); g = gap.Z; }
        normal = Vector3.Transform(axis, box.rotation);
        // The point must reach the face and then go a full radius beyond it: a gap of 0.2 and a
        // radius of 0.5 give 0.7.
        depth = g + s.radius;
        point = p;
        return true;
    }

    /// <summary>
    /// Separating axis test: the boxes are apart if their projections on any candidate axis leave a
    /// gap; otherwise the axis with the least overlap gives normal and depth.
    /// </summary>
    private static bool BoxBox(in WorldShape x, in WorldShape y, out Vector3 normal, out float depth, out Vector3 point)
    {
        Span<Vector3> ax = stackalloc Vector3[3], ay = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, x.rotation); ax[1] = Vector3.Transform(Axes.Up, x.rotation); ax[2] = Vector3.Transform(Vector3.UnitZ, x.rotation);
        ay[0] = Vector3.Transform(Vector3.UnitX, y.rotation); ay[1] = Vector3.Transform(Axes.Up, y.rotation); ay[2] = Vector3.Transform(Vector3.UnitZ, y.rotation);
        var d = x.center - y.center;
        float best = float.MaxValue;
        Vector3 bestAxis = Axes.Up;
        normal = default; depth = 0; point = default;
        for (int i = 0; i < 15; i++)
        {
            // Three face axes of x, three of y, then the nine cross products of their edges; i =
            // 10, for instance, crosses ax[1] with ay[1].
            Vector3 axis = i < 3 ? ax[i] : i < 6 ? ay[i - 3] : Vector3.Cross(ax[(i - 6) / 3], ay[(i - 6) % 3]);
            float len = axis.Length();
            // Parallel edges have no usable cross product, and the face axes already cover that
            // case.
            if (len < 1e-5f) continue;
            axis /= len;
            float rx = x.half.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + x.half.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + x.half.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
            float ry = y.half.X * MathF.Abs(Vector3.Dot(ay[0], axis)) + y.half.Y * MathF.Abs(Vector3.Dot(ay[1], axis)) + y.half.Z * MathF.Abs(Vector3.Dot(ay[2], axis));
            float dist = Vector3.Dot(d, axis);
            float overlap = rx + ry - MathF.Abs(dist);
            // One gap, or mere touching, settles it; the outputs keep the defaults set above.
            if (overlap <= 0f) return false;
            // prefer face axes over edge axes when nearly equal
            if (overlap < best - (i < 6 ? 0f : 1e-4f))
            {
                best = overlap;
                // d runs from y to x, so a negative projection means the axis must be flipped to
                // point towards x.
                bestAxis = dist < 0 ? -axis : axis;
            }
        }
        normal = bestAxis;
        depth = best;
        // An estimate halfway between each box's closest point to the other's centre. Half sizes
        // of 1 with centres at x = 0 and 1.5 give points 1 and 0.5, so 0.75.
        point = (x.ClosestOnBox(y.center) + y.ClosestOnBox(x.center)) * 0.5f;
        return true;
    }

    /// <summary>Ray test; the ray starting inside the shape does not hit it.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (isBox)
        {
            // In the box's frame the ray is cut against three pairs of parallel faces; tmin is the
            // latest entry and tmax the earliest exit.
            var o = ToLocal(origin);
            var dl = Vector3.Transform(dir, Quaternion.Conjugate(rotation));
            float tmin = 0f, tmax = maxDistance;
            int axisHit = -1;
            float sign = 0;
            for (int i = 0; i < 3; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? dl.X : i == 1 ? dl.Y : dl.Z, hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
                // Parallel to this pair of faces: the ray misses if it starts outside them,
                // otherwise they set no limit.
                if (MathF.Abs(di) < 1e-12f)
                {
                    if (oi < -hi || oi > hi) return false;
                    continue;
                }
                float t1 = (-hi - oi) / di, t2 = (hi - oi) / di, s = -1f;
                // Travelling in the negative direction the ray meets the +h face first, so the
                // entry normal is positive.
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                if (t1 > tmin) { tmin = t1; axisHit = i; sign = s; }
                if (t2 < tmax) tmax = t2;
                // Leaving one pair of faces before entering another means a miss. For half
                // (1,1,1), a ray from (-3,0,0) along +x enters at 2 and leaves at 4, so it hits at
                // 2 with normal (-1,0,0).
                if (tmin > tmax) return false;
            }
            if (axisHit < 0) return false;   // origin inside
            distance = tmin;
            var ln = axisHit == 0 ? new Vector3(sign, 0, 0) : axisHit == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            normal = Vector3.Transform(ln, rotation);
            return true;
        }
        // swept sphere: nearest of the two end spheres and the cylinder between them
        bool any = false;
        // Starts at the range limit and shrinks with each hit, so a later part replaces the result
        // only if it is no farther.
        float best = maxDistance;
        if (RaySphere(origin, dir, a, radius, ref best, ref normal)) any = true;
        if (b != a && RaySphere(origin, dir, b, radius, ref best, ref normal)) any = true;
        if (b != a && RayCylinder(origin, dir, a, b, radius, ref best, ref normal)) any = true;
        distance = best;
        return any;
    }

    /// <summary>
    /// Solves t² + 2·bq·t + cq = 0, which holds only for a unit-length d. From (-5,0,0) along +x to
    /// a unit sphere at the origin, bq = -5 and cq = 24, so t = 5 - 1 = 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, ref float best, ref Vector3 normal)
    {
        var m = o - c;
        float bq = Vector3.Dot(m, d), cq = m.LengthSquared() - r * r;
        if (cq <= 0f) return false;            // inside
        float disc = bq * bq - cq;
        if (disc < 0f) return false;
        float t = -bq - MathF.Sqrt(disc);
        if (t < 0f || t > best) return false;
        best = t;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCylinder(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, ref float best, ref Vector3 normal)
    {
        var axis = b - a;
        float len = axis.Length();
        // Needs a and b to differ, which Raycast checks before calling.
        axis /= len;
        var m = o - a;
        // Removing the parts along the axis turns the problem into a ray against a circle.
        var dp = d - axis * Vector3.Dot(d, axis);
        var mp = m - axis * Vector3.Dot(m, axis);
        float qa = dp.LengthSquared(), qb = 2f * Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
        // A ray along the axis cannot cross the side, and one starting within the radius of the
        // axis is not counted as hitting it.
        if (qa < 1e-12f || qc <= 0f) return false;
        float disc = qb * qb - 4f * qa * qc;
        if (disc < 0f) return false;
        float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
        if (t < 0f || t > best) return false;
        float h = Vector3.Dot(m + d * t, axis);
        // Beyond either end the infinite cylinder is no longer part of the shape; the end spheres
        // cover that region.
        if (h < 0f || h > len) return false;
        best = t;
        var p = o + d * t;
        normal = Vector3.Normalize(p - (a + axis * h));
        return true;
    }
}
