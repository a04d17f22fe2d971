/*
 * Holds the shared physics settings and answers ray and overlap queries by a linear scan over
 * PhysicsWorld.s_colliders, the list colliders join when enabled and leave when disabled. Each
 * query passes every collider through Accepts, then asks it for its current world shape and tests
 * that shape, so results follow transforms as they are at the time of the call. Raycast keeps only
 * the nearest hit as it scans, while the other queries gather into static scratch lists through
 * CollectHits or CollectOverlaps and copy the result out. Those lists are shared between calls, so
 * queries must not run on several threads at once.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// World settings and queries: gravity, the layer collision table, ray casts and overlap tests against the
/// enabled colliders of active objects. Layer masks are bit masks over the layer table of <see cref="LayerMask"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Already a mask (value 4), not a layer number: it can be combined with other masks but must
    /// not be passed where a layer index is expected.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// One row per layer, with bit n set when that layer ignores layer n. The table is kept
    /// symmetric, so a lookup needs to read only one of the two rows.
    /// </summary>
    private static readonly int[] s_ignoreMatrix = new int[32];
    /// <summary>
    /// Cleared before use, so leftovers of an interrupted query cannot leak into the next, and
    /// again afterwards, so the list does not keep colliders reachable.
    /// </summary>
    private static readonly List<RaycastHit> s_hitScratch = new();
    private static readonly List<Collider> s_colliderScratch = new();

    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries report triggers when asked with <see cref="TriggerQuery.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Makes colliders on <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other (no contacts or triggers).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // Both numbers are checked before either row is written, so a bad argument leaves the
        // table unchanged.
        CheckLayer(layer1); CheckLayer(layer2);
        // Both rows change together to keep the symmetry. For layers 3 and 5, row 3 gains bit 5
        // (32) and row 5 gains bit 3 (8).
        if (ignore) { s_ignoreMatrix[layer1] |= 1 << layer2; s_ignoreMatrix[layer2] |= 1 << layer1; }
        else { s_ignoreMatrix[layer1] &= ~(1 << layer2); s_ignoreMatrix[layer2] &= ~(1 << layer1); }
    }

    /// <summary>
    /// Layers outside 0 to 31 give false here instead of throwing; the casts turn negative numbers
    /// into large ones, so one comparison covers both ends.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (s_ignoreMatrix[layer1] & (1 << layer2)) != 0;

    /// <summary>Makes two colliders pass through each other.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        PhysicsWorld.SetIgnored(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => PhysicsWorld.IsIgnored(collider1, collider2);

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
    }

    /// <summary>Back to the default settings (gravity, triggers in queries, no ignored layers).</summary>
    public static void ResetSettings()
    {
        gravity = new Vector3(0, -9.81f, 0);
        queriesHitTriggers = true;
        // Clears layer pairs only. Collider pairs set through IgnoreCollision are kept by
        // PhysicsWorld and are not touched here.
        Array.Clear(s_ignoreMatrix);
    }

    /// <summary>
    /// The filter shared by all queries. Usability is tested first, before the collider's game
    /// object and layer are read.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, TriggerQuery q)
    {
        if (!PhysicsWorld.Usable(c)) return false;
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger)
        {
            // An explicit Collide overrides the global switch, and UseGlobal follows it; with any
            // other value triggers are left out.
            bool hit = q == TriggerQuery.Collide || (q == TriggerQuery.UseGlobal && queriesHitTriggers);
            if (!hit) return false;
        }
        return true;
    }

    // ---- ray casts ----

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        hitInfo = default;
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // distances.
        if (!(maxDistance > 0f)) return false;
        bool any = false;
        // The search range shrinks to the nearest hit so far. With shapes at 8, 3 and 5 along the
        // ray, the third is tested only up to 3 and cannot replace the second.
        float best = maxDistance;
        var list = PhysicsWorld.s_colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, layerMask, queryTriggerInteraction)) continue;
            c.GetWorldShape(out var s);
            if (!s.Raycast(ray.origin, ray.direction, best, out float d, out var n)) continue;
            // Only strictly farther hits are dropped, so when two hits are reported at the same
            // distance the later collider in the list wins.
            if (d > best) continue;
            best = d;
            any = true;
            hitInfo = new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = c };
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider hit by the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        s_hitScratch.Clear();
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction, s_hitScratch);
        var result = s_hitScratch.ToArray();
        s_hitScratch.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, TriggerQuery)"/> into a buffer: the nearest hits that fit; returns their count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        s_hitScratch.Clear();
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction, s_hitScratch);
        // The hits are already sorted, so a short buffer loses the farthest ones: room for 2 with
        // hits at 1, 4 and 9 keeps 1 and 4. Entries past the returned count keep their old
        // contents.
        int n = Math.Min(results.Length, s_hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = s_hitScratch[i];
        s_hitScratch.Clear();
        return n;
    }

    private static void CollectHits(Ray ray, float maxDistance, int layerMask, TriggerQuery q, List<RaycastHit> into)
    {
        if (!(maxDistance > 0f)) return;
        var list = PhysicsWorld.s_colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.GetWorldShape(out var s);
            // The full distance is used for each shape, unlike in the single-hit Raycast, because
            // farther hits are wanted too.
            if (!s.Raycast(ray.origin, ray.direction, maxDistance, out float d, out var n)) continue;
            into.Add(new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = c });
        }
        // List.Sort is not stable, so hits at equal distances come out in no guaranteed order.
        into.Sort(static (x, y) => x.distance.CompareTo(y.distance));
    }

    // ---- overlaps ----

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        s_colliderScratch.Clear();
        CollectOverlaps(WorldShape.Sphere(position, radius), layerMask, queryTriggerInteraction, s_colliderScratch);
        var result = s_colliderScratch.ToArray();
        s_colliderScratch.Clear();
        return result;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        s_colliderScratch.Clear();
        CollectOverlaps(WorldShape.Sphere(position, radius), layerMask, queryTriggerInteraction, s_colliderScratch);
        // Overlaps are not sorted by distance, so which colliders are dropped from a short buffer
        // depends on their order in the world list.
        int n = Math.Min(results.Length, s_colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = s_colliderScratch[i];
        s_colliderScratch.Clear();
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        s_colliderScratch.Clear();
        CollectOverlaps(WorldShape.Sphere(position, radius), layerMask, queryTriggerInteraction, s_colliderScratch);
        bool any = s_colliderScratch.Count > 0;
        s_colliderScratch.Clear();
        return any;
    }

    /// <summary>Every collider touching or inside the box (half extents <paramref name="halfExtents"/>, turned by <paramref name="orientation"/>).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        s_colliderScratch.Clear();
        // Taking absolute values makes negative half extents describe the same box as positive
        // ones.
        CollectOverlaps(WorldShape.Box(center, orientation, Vector3.Abs(halfExtents)), layerMask, queryTriggerInteraction, s_colliderScratch);
        var result = s_colliderScratch.ToArray();
        s_colliderScratch.Clear();
        return result;
    }

    private static void CollectOverlaps(WorldShape probe, int layerMask, TriggerQuery q, List<Collider> into)
    {
        // Computed once for the whole scan; the box test against it discards distant colliders
        // before the costlier exact test.
        var pb = probe.Bounds();
        var list = PhysicsWorld.s_colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.GetWorldShape(out var s);
            if (!pb.Intersects(s.Bounds())) continue;
            // Touches runs only when Overlap finds nothing, and adds shapes whose nearest point
            // lies exactly on the sphere's surface, such as a face 1 away from the centre of a
            // sphere of radius 1. It returns false for box probes, so OverlapBox relies on Overlap
            // alone.
            if (WorldShape.Overlap(s, probe, out _, out _, out _) || Touches(s, probe)) into.Add(c);
        }
    }

    // shapes that just touch (distance 0) count as overlapping for queries
    private static bool Touches(in WorldShape s, in WorldShape probe) =>
        !probe.isBox && Vector3.Distance(s.ClosestPoint(probe.a), probe.a) <= probe.radius;
}
