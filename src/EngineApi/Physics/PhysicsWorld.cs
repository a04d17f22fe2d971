/*
 * Keeps static lists of colliders and rigid bodies and turns them into contacts and callbacks when
 * the frame loop calls Step through the installed stepper. Colliders and bodies join through Add,
 * which also installs the stepper, and each stores its own list index for quick removal. Step
 * fills arrays indexed like the collider list, sweeps them for overlaps and hands each overlapping
 * pair to Touch, which resolves solid contacts and queues an event. A step counter stamped on the
 * pair records shows which pairs stopped touching. Handlers run in Dispatch after the sweep, so
 * adding or removing colliders there does not disturb it.
 */
using System.Numerics;

namespace EngineApi;

/// <summary>
/// The physics world: the enabled colliders and the rigid bodies, stepped by the frame loop after each physics
/// step's behaviour calls. A step integrates the dynamic bodies, finds every overlapping pair of colliders,
/// pushes solid contacts apart, and then raises, per pair in the order found, enter or stay, followed by the
/// exits of pairs that no longer touch. Triggers need a rigid body (kinematic or not) on one side; solid contacts
/// need a dynamic body on one side. Events go to the behaviours of both sides (the collider's object, and the
/// body's object when the body sits on a parent). Pair records and event buffers are reused across steps.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>
    /// An instance that forwards to the static Step, because FrameLoop.physics holds an object;
    /// EnsureInstalled also compares against it to see whether this world is installed.
    /// </summary>
    private sealed class Stepper : IPhysicsStepper
    {
        public void Step(float fixedDeltaTime) => PhysicsWorld.Step(fixedDeltaTime);
    }

    /// <summary>
    /// Record of one touching pair, held in s_pairs from its first contact until the step that
    /// finds it apart, then pooled. The two Collision views are refilled in place, so a handler
    /// that keeps one will see its contents change later.
    /// </summary>
    private sealed class Pair
    {
        public Collider a = null!, b = null!;
        public bool trigger;
        /// <summary>
        /// Value of s_stamp when the pair last touched; an older value at the end of the sweep
        /// means the pair has separated.
        /// </summary>
        public int stamp;
        public bool fresh;
        public readonly Collision viewA = new(), viewB = new();
    }

    private enum EventKind : byte { Enter, Stay, Exit }
    private struct PendingEvent { public Pair pair; public EventKind kind; }

    private static readonly Stepper s_stepper = new();
    internal static readonly List<Collider> s_colliders = new();
    internal static readonly List<Rigidbody> s_bodies = new();
    /// <summary>
    /// Touching pairs by Key, carried from one step to the next; this memory is what tells an enter
    /// from a stay.
    /// </summary>
    private static readonly Dictionary<long, Pair> s_pairs = new();
    private static readonly Stack<Pair> s_pairPool = new();
    private static readonly List<PendingEvent> s_events = new();
    /// <summary>
    /// Keys of separated pairs, held until after Dispatch so that their records stay out of the
    /// pool while the queued exits read them.
    /// </summary>
    private static readonly List<long> s_gone = new();
    private static readonly HashSet<long> s_ignoredPairs = new();
    private static readonly List<ITriggerHandler> s_triggerScratch = new();
    private static readonly List<ICollisionHandler> s_collisionScratch = new();
    /// <summary>
    /// This array, s_shapes and s_bounds are parallel to s_colliders: slot i describes collider i,
    /// and only during the step that filled it.
    /// </summary>
    private static Rigidbody?[] s_attached = new Rigidbody?[64];
    /// <summary>
    /// Indices into s_colliders, sorted by left edge; only the first `live` entries of a step
    /// count.
    /// </summary>
    private static int[] s_order = new int[64];
    private static WorldShape[] s_shapes = new WorldShape[64];
    private static Bounds[] s_bounds = new Bounds[64];
    private static int s_stamp;
    private static bool s_dispatching;

    /// <summary>Installs the world into the frame loop (again after a loop reset, dropping what the reset destroyed).</summary>
    private static void EnsureInstalled()
    {
        // The slot is filled only when empty, so another stepper already installed there is left
        // in place.
        if (FrameLoop.physics == s_stepper) return;
        if (FrameLoop.physics is null)
        {
            // The lists are static and outlive a loop reset, so destroyed entries and old pairs
            // must go before stepping resumes.
            Purge();
            FrameLoop.physics = s_stepper;
        }
    }

    /// <summary>
    /// Drops destroyed entries and forgets the pairs, ignored pairs and queued events. The loops
    /// run backwards because RemoveAt fills the hole with the last entry, which has then been
    /// checked already.
    /// </summary>
    private static void Purge()
    {
        for (int i = s_colliders.Count - 1; i >= 0; i--) if (s_colliders[i].isDestroyed) RemoveAt(s_colliders, i);
        for (int i = s_bodies.Count - 1; i >= 0; i--) if (s_bodies[i].isDestroyed) RemoveAt(s_bodies, i);
        foreach (var p in s_pairs.Values) s_pairPool.Push(p);
        s_pairs.Clear();
        s_ignoredPairs.Clear();
        s_events.Clear();
    }

    public static void Add(Collider c)
    {
        EnsureInstalled();
        // An index of zero or more means already listed, so adding twice does nothing.
        if (c._worldIndex >= 0) return;
        c._worldIndex = s_colliders.Count;
        s_colliders.Add(c);
    }

    public static void Remove(Collider c)
    {
        if (c._worldIndex < 0) return;
        int i = c._worldIndex;
        // The slot is compared with the collider because Purge drops entries without resetting
        // their index, so a stored index may be out of date.
        if (i < s_colliders.Count && s_colliders[i] == c) RemoveAt(s_colliders, i);
        c._worldIndex = -1;
    }

    /// <summary>
    /// Called by Rigidbody.OnAttached; it follows the same index rule as for colliders.
    /// </summary>
    public static void Add(Rigidbody b)
    {
        EnsureInstalled();
        if (b._worldIndex >= 0) return;
        b._worldIndex = s_bodies.Count;
        s_bodies.Add(b);
    }

    public static void Remove(Rigidbody b)
    {
        if (b._worldIndex < 0) return;
        int i = b._worldIndex;
        if (i < s_bodies.Count && s_bodies[i] == b) RemoveAt(s_bodies, i);
        b._worldIndex = -1;
    }

    /// <summary>
    /// Removes in constant time by moving the last entry into slot i, so list order is not kept.
    /// With 5 entries and i = 1, entry 4 moves to slot 1 and its index becomes 1. If i is the last
    /// slot, the removed entry gets its own index written back, so Remove and Step set -1 after the
    /// call, not before.
    /// </summary>
    private static void RemoveAt(List<Collider> list, int i)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved._worldIndex = i;
        list.RemoveAt(last);
    }

    private static void RemoveAt(List<Rigidbody> list, int i)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved._worldIndex = i;
        list.RemoveAt(last);
    }

    /// <summary>
    /// Gives the same key for both argument orders by putting the lower id in the upper 32 bits:
    /// ids 7 and 3 give 3 × 2^32 + 7 = 12884901895. The uint cast keeps a negative id from
    /// sign-extending over the upper half.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int x = a.instanceId, y = b.instanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>
    /// Stored by instance id, whether or not the colliders are listed, until undone here or cleared
    /// by Purge. A pair ignored while touching is no longer stamped, so the next step raises its
    /// exit.
    /// </summary>
    public static void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (ignore) s_ignoredPairs.Add(Key(a, b)); else s_ignoredPairs.Remove(Key(a, b));
    }

    /// <summary>
    /// The count test avoids building and hashing a key when nothing is ignored.
    /// </summary>
    public static bool IsIgnored(Collider a, Collider b) => s_ignoredPairs.Count > 0 && s_ignoredPairs.Contains(Key(a, b));

    internal static bool Usable(Collider c) => !c.isDestroyed && c.isActiveAndEnabled;

    /// <summary>One fixed step.</summary>
    public static void Step(float dt)
    {
        // Leaves before the stamp changes, so a zero step raises no exits, and Integrate never
        // divides by a zero dt.
        if (dt <= 0f) return;
        s_stamp++;
        var gravity = Physics.gravity;

        // Bodies move first, so the shapes taken below are at their new positions. The loop runs
        // backwards because RemoveAt may swap the last body into the current slot.
        for (int i = s_bodies.Count - 1; i >= 0; i--)
        {
            var b = s_bodies[i];
            if (b.isDestroyed) { RemoveAt(s_bodies, i); b._worldIndex = -1; continue; }
            if (!b.gameObject.activeInHierarchy) continue;
            b.Integrate(dt, gravity);
        }

        int n = s_colliders.Count;
        // Length of s_shapes stands for all three arrays, which grow together. Old contents are
        // not copied, since the loop below refills what the step uses.
        if (s_shapes.Length < n) { s_shapes = new WorldShape[n * 2]; s_bounds = new Bounds[n * 2]; s_attached = new Rigidbody?[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var c = s_colliders[i];
            // Cleared first so that an unusable collider does not keep the body of whichever
            // collider held this slot before.
            s_attached[i] = null;
            if (!Usable(c)) continue;
            c.ForgetBody();   // the hierarchy may have changed since the last step
            s_attached[i] = c.attachedRigidbody;
            // A snapshot for the whole sweep: positions pushed by Resolve are not seen by later
            // pairs until the next step.
            c.GetWorldShape(out s_shapes[i]);
            s_bounds[i] = s_shapes[i].Bounds();
        }

        // sweep along x: colliders sorted by the left edge of their box (insertion sort: the order barely
        // changes between steps), each tested only against those starting before its right edge
        int live = 0;
        if (s_order.Length < n) s_order = new int[n * 2];
        for (int i = 0; i < n; i++) if (Usable(s_colliders[i])) s_order[live++] = i;
        // Shifts larger left edges one place right and drops v into the gap. Left edges 4, 1, 3
        // for colliders 0, 1, 2 end as the order 1, 2, 0.
        for (int k = 1; k < live; k++)
        {
            int v = s_order[k];
            float key = s_bounds[v].min.X;
            int m = k - 1;
            while (m >= 0 && s_bounds[s_order[m]].min.X > key) { s_order[m + 1] = s_order[m]; m--; }
            s_order[m + 1] = v;
        }

        for (int oi = 0; oi < live; oi++)
        {
            int i = s_order[oi];
            var ca = s_colliders[i];
            if (!Usable(ca)) continue;
            var ra = s_attached[i];
            if (ra is not null && !ra.detectCollisions) continue;
            int la = ca.gameObject.layer;
            float right = s_bounds[i].max.X;
            for (int oj = oi + 1; oj < live; oj++)
            {
                int j = s_order[oj];
                // Later entries start at least as far right, so none of them can reach this box
                // either: with a right edge of 5 and a left edge of 6, the inner loop can end.
                if (s_bounds[j].min.X > right) break;
                var cb = s_colliders[j];
                if (!Usable(cb)) continue;
                var rb = s_attached[j];
                if (rb is not null && !rb.detectCollisions) continue;
                // Colliders of the same body form one compound shape and do not touch each other.
                if (ra is not null && ra == rb) continue;
                if (ca.gameObject == cb.gameObject) continue;
                bool trigger = ca.isTrigger || cb.isTrigger;
                if (trigger) { if (ra is null && rb is null) continue; }
                else if (!(ra is not null && ra.isDynamic) && !(rb is not null && rb.isDynamic)) continue;
                if (Physics.GetIgnoreLayerCollision(la, cb.gameObject.layer)) continue;
                // The sweep has only compared x; this rejects pairs apart in y or z before the
                // costlier exact test.
                if (!s_bounds[i].Intersects(s_bounds[j])) continue;
                if (IsIgnored(ca, cb)) continue;
                if (!WorldShape.Overlap(s_shapes[i], s_shapes[j], out var normal, out var depth, out var point)) continue;
                Touch(ca, cb, ra, rb, trigger, normal, depth, point, dt);
            }
        }

        // An old stamp covers each way of separating: moving apart, but also being disabled,
        // destroyed, ignored or losing detectCollisions. Exits are queued here, after the enters
        // and stays.
        foreach (var kv in s_pairs)
        {
            var p = kv.Value;
            if (p.stamp == s_stamp) continue;
            s_events.Add(new PendingEvent { pair = p, kind = EventKind.Exit });
            s_gone.Add(kv.Key);
        }

        Dispatch();

        foreach (var k in s_gone)
            if (s_pairs.Remove(k, out var p)) s_pairPool.Push(p);
        s_gone.Clear();
    }

    /// <summary>
    /// Updates or creates the pair's record, resolves a solid contact at once and queues its enter
    /// or stay; handlers run later, in Dispatch.
    /// </summary>
    private static void Touch(Collider ca, Collider cb, Rigidbody? ra, Rigidbody? rb, bool trigger, Vector3 normal, float depth, Vector3 point, float dt)
    {
        // keep a consistent side order per pair (lower instance id is side a)
        if (ca.instanceId > cb.instanceId)
        {
            (ca, cb) = (cb, ca);
            (ra, rb) = (rb, ra);
            // The normal points from b to a, so swapping the sides must flip it too.
            normal = -normal;
        }
        long key = Key(ca, cb);
        if (!s_pairs.TryGetValue(key, out var pair))
        {
            // A pooled record still holds its former pair's data; the fields that matter are
            // overwritten below.
            pair = s_pairPool.Count > 0 ? s_pairPool.Pop() : new Pair();
            pair.a = ca; pair.b = cb;
            pair.fresh = true;
            s_pairs[key] = pair;
        }
        else pair.fresh = false;
        // Rewritten at each touch, so a pair whose collider becomes a trigger while touching goes
        // on with stay events, sent through the trigger handlers.
        pair.trigger = trigger;
        pair.stamp = s_stamp;

        Vector3 impulse = Vector3.Zero;
        if (!trigger) impulse = Resolve(ra, rb, normal, depth, dt);

        if (!trigger)
        {
            Vector3 va = ra?.contactVelocity ?? Vector3.Zero, vb = rb?.contactVelocity ?? Vector3.Zero;
            // Each side gets its own view, with the normal pointing towards itself and the other
            // side's velocity relative to its own. Separation is the negated depth, hence negative
            // while overlapping.
            Fill(pair.viewA, cb, ca, point, normal, -depth, vb - va, impulse);
            Fill(pair.viewB, ca, cb, point, -normal, -depth, va - vb, -impulse);
        }
        s_events.Add(new PendingEvent { pair = pair, kind = pair.fresh ? EventKind.Enter : EventKind.Stay });
    }

    private static void Fill(Collision view, Collider other, Collider self, Vector3 point, Vector3 normal, float separation, Vector3 relVel, Vector3 impulse)
    {
        view.collider = other;
        view.relativeVelocity = relVel;
        view.impulse = impulse;
        // Taken by reference so that the writes reach the contact inside the view, not a copy.
        ref var c = ref view.contact;
        c.point = point; c.normal = normal; c.separation = separation; c.thisCollider = self; c.otherCollider = other;
    }

    /// <summary>Pushes the dynamic side(s) apart along <paramref name="normal"/> (from b towards a) and removes the approaching speed.</summary>
    private static Vector3 Resolve(Rigidbody? ra, Rigidbody? rb, Vector3 normal, float depth, float dt)
    {
        // Inverse masses, with 0 for a missing or non-dynamic side, which then acts as infinitely
        // heavy and takes no push or impulse.
        float ia = ra is not null && ra.isDynamic ? 1f / ra.mass : 0f;
        float ib = rb is not null && rb.isDynamic ? 1f / rb.mass : 0f;
        float sum = ia + ib;
        if (sum <= 0f) return Vector3.Zero;
        float push = depth;
        // Limits the distance moved in this step; overlap left over is pushed out in later steps.
        if (ra is not null && ia > 0f) push = MathF.Min(push, ra.maxDepenetrationVelocity * dt);
        if (rb is not null && ib > 0f) push = MathF.Min(push, rb.maxDepenetrationVelocity * dt);
        // Shares the push by inverse mass. With masses 1 and 3 and a depth of 0.4, sum is 1.333,
        // so a moves 0.3 and b moves 0.1 the other way. Constrain drops the part along frozen
        // axes.
        if (ia > 0f) ra!.transform.position += ra.Constrain(normal * (push * ia / sum), BodyLocks.FreezePositionX, BodyLocks.FreezePositionY, BodyLocks.FreezePositionZ);
        if (ib > 0f) rb!.transform.position -= rb.Constrain(normal * (push * ib / sum), BodyLocks.FreezePositionX, BodyLocks.FreezePositionY, BodyLocks.FreezePositionZ);

        Vector3 va = ra?.contactVelocity ?? Vector3.Zero, vb = rb?.contactVelocity ?? Vector3.Zero;
        float vn = Vector3.Dot(va - vb, normal);
        // Zero or positive means the sides are already parting, and an impulse would pull them
        // together.
        if (vn >= 0f) return Vector3.Zero;
        // Just enough to cancel the approach, with no bounce. Masses 1 and 3, with a at -4 along
        // the normal and b at rest, give j = 3 and leave both at -1. The returned impulse is not
        // reduced for frozen axes.
        float j = -vn / sum;
        var impulse = normal * j;
        if (ia > 0f) ra!.velocity = ra.Constrain(ra.velocity + impulse * ia, BodyLocks.FreezePositionX, BodyLocks.FreezePositionY, BodyLocks.FreezePositionZ);
        if (ib > 0f) rb!.velocity = rb.Constrain(rb.velocity - impulse * ib, BodyLocks.FreezePositionX, BodyLocks.FreezePositionY, BodyLocks.FreezePositionZ);
        return impulse;
    }

    /// <summary>
    /// Sends the queued events in order, side a before side b. The finally block empties the queue
    /// and lowers the flag even if something throws, so no event is sent again in the next step.
    /// </summary>
    private static void Dispatch()
    {
        if (s_events.Count == 0) return;
        s_dispatching = true;
        try
        {
            for (int i = 0; i < s_events.Count; i++)
            {
                var e = s_events[i];
                var p = e.pair;
                if (p.trigger)
                {
                    SendTrigger(p.a, p.b, e.kind);
                    SendTrigger(p.b, p.a, e.kind);
                }
                else
                {
                    SendCollision(p.a, p.viewA, e.kind);
                    SendCollision(p.b, p.viewB, e.kind);
                }
            }
        }
        finally
        {
            s_events.Clear();
            s_dispatching = false;
        }
    }

    /// <summary>
    /// The body is asked for again here, not taken from s_attached, since earlier handlers may have
    /// changed the hierarchy. The object test keeps a handler from being called twice when collider
    /// and body share an object.
    /// </summary>
    private static void SendTrigger(Collider self, Collider other, EventKind kind)
    {
        if (self.isDestroyed) return;
        var go = self.gameObject;
        SendTriggerTo(go, other, kind);
        var body = self.attachedRigidbody;
        if (body is not null && !body.isDestroyed && body.gameObject != go) SendTriggerTo(body.gameObject, other, kind);
    }

    private static void SendTriggerTo(GameObject go, Collider other, EventKind kind)
    {
        if (go.isDestroyed) return;
        // The scratch list is shared by the calls and cleared at the end, so it holds no
        // references between events.
        go.GetComponents(s_triggerScratch);
        for (int i = 0; i < s_triggerScratch.Count; i++)
        {
            var h = s_triggerScratch[i];
            // Tested just before each call, so a handler disabled by an earlier one is skipped;
            // handlers that are not Behaviours have no such state. An exception is logged per
            // handler, and the rest still get the event.
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: h.OnTriggerEnter(other); break;
                    case EventKind.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, h as Object); }
        }
        s_triggerScratch.Clear();
    }

    /// <summary>
    /// On exit the view still holds the data of the last step in which the pair touched, as Touch
    /// does not refill it.
    /// </summary>
    private static void SendCollision(Collider self, Collision view, EventKind kind)
    {
        if (self.isDestroyed || view.collider is null) return;
        var go = self.gameObject;
        SendCollisionTo(go, view, kind);
        var body = self.attachedRigidbody;
        if (body is not null && !body.isDestroyed && body.gameObject != go) SendCollisionTo(body.gameObject, view, kind);
    }

    /// <summary>
    /// Works like SendTriggerTo, with its own scratch list and the same per-handler checks and
    /// logging.
    /// </summary>
    private static void SendCollisionTo(GameObject go, Collision view, EventKind kind)
    {
        if (go.isDestroyed) return;
        go.GetComponents(s_collisionScratch);
        for (int i = 0; i < s_collisionScratch.Count; i++)
        {
            var h = s_collisionScratch[i];
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: h.OnCollisionEnter(view); break;
                    case EventKind.Stay: h.OnCollisionStay(view); break;
                    default: h.OnCollisionExit(view); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, h as Object); }
        }
        s_collisionScratch.Clear();
    }

    /// <summary>
    /// True only while Dispatch is calling handlers.
    /// </summary>
    internal static bool dispatching => s_dispatching;

    /// <summary>Shapes for queries (outside the step), computed on demand.</summary>
    internal static void ShapeOf(Collider c, out WorldShape s) => c.GetWorldShape(out s);
}
