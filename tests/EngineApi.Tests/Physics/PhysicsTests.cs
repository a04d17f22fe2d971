/*
 * Runs small scenes through the physics engine and compares what comes out: trigger and collision
 * events, resting positions, ray hits, overlaps and pointer events. Scenes are built with Box and
 * Ball, given a Rigidbody where a pair must report or a body must move, and advanced by the runner
 * from the base class. Watch attaches a Probe that writes each callback into one list shared by
 * the whole test, so the order across objects can be checked too. Ray, overlap and pointer tests
 * call the engine directly and run no frames.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Physics;

public class PhysicsTests : EngineTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// Writes "receiver:event:other" for each callback. The log has no list of its own and must be
    /// set before the first physics step, which Watch does.
    /// </summary>
    private sealed class Probe : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public List<string> log = null!;
        public Collision? lastCollision;
        private string Me => gameObject.name;
        public void OnTriggerEnter(Collider other) => log.Add(Me + ":TriggerEnter:" + other.name);
        public void OnTriggerStay(Collider other) => log.Add(Me + ":TriggerStay:" + other.name);
        public void OnTriggerExit(Collider other) => log.Add(Me + ":TriggerExit:" + other.name);
        public void OnCollisionEnter(Collision c) { lastCollision = c; log.Add(Me + ":CollisionEnter:" + c.gameObject.name); }
        public void OnCollisionExit(Collision c) => log.Add(Me + ":CollisionExit:" + c.gameObject.name);
    }

    /// <summary>
    /// Physics settings are static and some tests change gravity or layer pairs, so each test
    /// starts from a reset. With steps of 0.02 s, 50 steps make one second.
    /// </summary>
    public PhysicsTests() { EngineApi.Physics.ResetSettings(); Time.fixedDeltaTime = 0.02f; }

    private Probe Watch(GameObject go)
    {
        var p = go.AddComponent<Probe>();
        p.log = _events;
        return p;
    }

    private static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    private static GameObject Ball(string name, Vector3 pos, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    [Fact]
    public void Rigidbody_defaults_follow_the_property_table()
    {
        var rb = new GameObject("b").AddComponent<Rigidbody>();
        Assert.Equal(1f, rb.mass);
        Assert.Equal(0f, rb.drag);
        Assert.Equal(0.05f, rb.angularDrag);
        Assert.True(rb.useGravity);
        Assert.False(rb.isKinematic);
        Assert.True(rb.detectCollisions);
        Assert.False(rb.freezeRotation);
        Assert.Equal(BodyLocks.None, rb.constraints);
        Assert.Equal(ContactDetection.Discrete, rb.collisionDetectionMode);
        Assert.Equal(BodySmoothing.None, rb.interpolation);
        Assert.Equal(6, rb.solverIterations);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Quaternion.Identity, rb.rotation);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        // freezeRotation and constraints show the same state, so setting one must be visible in
        // the other.
        rb.freezeRotation = true;
        Assert.Equal(BodyLocks.FreezeRotation, rb.constraints);
    }

    [Fact]
    public void Gravity_moves_dynamic_bodies_and_leaves_kinematic_ones()
    {
        var fall = new GameObject("fall").AddComponent<Rigidbody>();
        var still = new GameObject("still").AddComponent<Rigidbody>();
        still.isKinematic = true;
        runner.RunFrames(50);   // one physics step per frame, from the first frame on
        // 50 steps of 0.02 s at 9.81 give a speed of 9.81, compared to one decimal.
        Assert.Equal(-9.81f, fall.velocity.Y, 1);
        // The exact fall is 4.905, but stepping gives about 4.81 or 5.00, depending on whether
        // position or velocity is updated first; the range admits both.
        Assert.InRange(fall.position.Y, -5.2f, -4.7f);
        Assert.Equal(Vector3.Zero, still.position);
    }

    [Fact]
    public void Trigger_reports_enter_then_stay_then_exit_to_both_sides()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var mover = Ball("mover", new Vector3(-3, 0, 0));
        var body = mover.AddComponent<Rigidbody>();
        // A kinematic body is placed by the test and not by gravity, yet it still makes the pair
        // report trigger events.
        body.isKinematic = true;
        Watch(zone); Watch(mover);
        runner.RunFrame();
        // The ball reaches to x = -2.5 and the zone begins at -1, so they are apart.
        Assert.Empty(_events);
        mover.transform.position = new Vector3(0, 0, 0);
        runner.RunFrame();
        runner.RunFrame();
        mover.transform.position = new Vector3(3, 0, 0);
        runner.RunFrame();
        runner.RunFrame();
        // The four frames after the first give enter, stay, exit and then nothing. In each pair
        // the zone is told before the mover.
        Assert.Equal(new[]
        {
            "zone:TriggerEnter:mover", "mover:TriggerEnter:zone",
            "zone:TriggerStay:mover", "mover:TriggerStay:zone",
            "zone:TriggerExit:mover", "mover:TriggerExit:zone",
        }, _events);
    }

    [Fact]
    public void Trigger_without_any_rigidbody_reports_nothing()
    {
        var zone = Box("zone", Vector3.Zero, Vector3.One * 2, trigger: true);
        Ball("other", Vector3.Zero);
        Watch(zone);
        // The two shapes overlap the whole time, so only the lack of a Rigidbody keeps the list
        // empty.
        runner.RunFrames(3);
        Assert.Empty(_events);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_still_reports_the_exit()
    {
        var zone = Box("zone", Vector3.Zero, Vector3.One * 2, trigger: true);
        var ball = Ball("ball", Vector3.Zero);
        ball.AddComponent<Rigidbody>().isKinematic = true;
        Watch(zone);
        runner.RunFrames(2);
        ball.GetComponent<SphereCollider>()!.enabled = false;
        runner.RunFrame();
        // The ball never moved, so the exit comes from disabling its collider. Only the last entry
        // is checked, as enter and stay events may come before it.
        Assert.Equal("zone:TriggerExit:ball", _events[^1]);
    }

    [Fact]
    public void Falling_body_lands_on_a_static_box_and_both_get_the_contact()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball("ball", new Vector3(0, 2, 0));
        var rb = ball.AddComponent<Rigidbody>();
        Watch(ground); var probe = Watch(ball);
        // The drop from 2 to 0.5 takes about 0.55 s, so 100 frames, or 2 s, leave time to settle.
        runner.RunFrames(100);
        Assert.Contains("ball:CollisionEnter:ground", _events);
        Assert.Contains("ground:CollisionEnter:ball", _events);
        // The top of the ground is at -0.5 + 0.5 = 0, which puts the centre of a resting ball at
        // 0.5.
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);   // resting on top: radius 0.5
        Assert.InRange(rb.velocity.Y, -0.3f, 0.01f);
        Assert.NotNull(probe.lastCollision);
        Assert.True(probe.lastCollision!.GetContact(0).normal.Y > 0.9f, "normal should point up, towards the ball");
    }

    [Fact]
    public void A_grid_of_falling_bodies_all_come_to_rest_on_the_ground()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 64; i++)
        {
            // An 8 by 8 grid with 1.5 between centres keeps balls of diameter 1 apart. The heights
            // cycle through 1, 2 and 3, so landings fall on different steps. For i = 10 the
            // position is (-3, 2, -4.5), since i / 8 is an integer division.
            var b = Ball("b" + i, new Vector3(i % 8 * 1.5f - 6, 1 + i % 3, i / 8 * 1.5f - 6));
            balls.Add(b.AddComponent<Rigidbody>());
        }
        runner.RunFrames(120);
        foreach (var b in balls) Assert.InRange(b.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Two_rigid_bodies_collide_and_stop_approaching()
    {
        EngineApi.Physics.gravity = Vector3.Zero;
        var a = Ball("a", new Vector3(-2, 0, 0));
        var b = Ball("b", new Vector3(2, 0, 0));
        var ra = a.AddComponent<Rigidbody>(); ra.velocity = new Vector3(5, 0, 0);
        var rb = b.AddComponent<Rigidbody>(); rb.velocity = new Vector3(-5, 0, 0);
        Watch(a); Watch(b);
        // The surfaces start 3 apart and close at 10 per second, so they meet after 0.3 s, or 15
        // of the 40 steps.
        runner.RunFrames(40);
        Assert.Contains("a:CollisionEnter:b", _events);
        Assert.Contains("b:CollisionEnter:a", _events);
        Assert.True(b.transform.position.X - a.transform.position.X >= 0.99f, "bodies overlap");
        // The difference is the closing speed along x: 10 at the start, and zero or less once the
        // bodies rest or separate.
        Assert.True(ra.velocity.X - rb.velocity.X <= 1e-3f, "still approaching");
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider_on_the_masked_layers()
    {
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        var mid = Box("mid", new Vector3(0, 0, 10), Vector3.One);
        var far = Ball("far", new Vector3(0, 0, 15));
        near.layer = 8; mid.layer = 9; far.layer = 9;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(EngineApi.Physics.Raycast(ray, out var hit));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.collider);
        // The front face lies half a box before the centre: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);

        // The mask holds layer 9 alone, so the ray passes through "near" and must report "mid",
        // not the "far" ball behind it.
        Assert.True(EngineApi.Physics.Raycast(ray, out hit, 100f, 1 << 9));
        Assert.Equal("mid", hit.collider!.name);
        // "near" is on the masked layer, but its face at 4.5 lies beyond the maximum distance of
        // 4.
        Assert.False(EngineApi.Physics.Raycast(ray, out _, 4f, 1 << 8));

        var all = EngineApi.Physics.RaycastAll(ray, 100f, EngineApi.Physics.AllLayers);
        // The hits are expected in order of distance.
        Assert.Equal(new[] { "near", "mid", "far" }, all.Select(h => h.collider!.name));
        Assert.Equal(14.5f, all[2].distance, 3);
    }

    [Fact]
    public void Raycast_skips_ignore_raycast_layer_and_respects_trigger_setting()
    {
        var t = Box("t", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var ig = Box("ig", new Vector3(0, 0, 5), Vector3.One);
        ig.layer = 2;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(EngineApi.Physics.Raycast(ray, out var hit));
        Assert.Equal("t", hit.collider!.name);
        // With triggers ignored "t" drops out, and "ig" behind it is on layer 2, which the default
        // mask leaves out, so nothing remains to hit.
        Assert.False(EngineApi.Physics.Raycast(ray, out _, 100f, EngineApi.Physics.DefaultRaycastLayers, TriggerQuery.Ignore));
    }

    [Fact]
    public void Raycast_meets_rotated_boxes_and_capsules_on_their_surface()
    {
        var box = Box("box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        box.transform.rotation = Rotations.Euler(0, 45, 0);
        Assert.True(EngineApi.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // Turned by 45 degrees, the box points an upright edge at the ray. The edge is half a
        // diagonal, √2, from the centre, so the distance is about 3.586.
        Assert.Equal(5f - MathF.Sqrt(2f), hit.distance, 3);

        // The box stands where the capsule will be, so it has to be inactive before the next rays.
        box.SetActive(false);
        var cap = new GameObject("cap");
        cap.transform.position = new Vector3(0, 0, 5);
        var cc = cap.AddComponent<CapsuleCollider>();
        // The height includes both caps: half of 4 is 2, and the straight part ends at 1.5. A ray
        // at y = 1.2 therefore meets the side at 5 - 0.5, and one from y = 10 downwards meets the
        // top after 8.
        cc.radius = 0.5f; cc.height = 4f;
        Assert.True(EngineApi.Physics.Raycast(new Ray(new Vector3(0, 1.2f, 0), Vector3.UnitZ), out hit));
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(EngineApi.Physics.Raycast(new Ray(new Vector3(0, 10, 5), -Axes.Up), out hit));
        Assert.Equal(8f, hit.distance, 3);   // top cap at 2
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_and_bounds_follow_the_transform()
    {
        var a = Ball("a", new Vector3(1, 0, 0));
        var b = Box("b", new Vector3(5, 0, 0), Vector3.One);
        // The scale doubles the unit box, so it reaches 1 to each side of its centre: x from 4 to
        // 6.
        b.transform.localScale = new Vector3(2, 2, 2);
        // Ball "a" begins at x = 0.5, inside the query sphere, while "b" begins at 4.
        var found = EngineApi.Physics.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(new[] { "a" }, found.Select(c => c.name));
        var bb = b.GetComponent<BoxCollider>()!.bounds;
        Assert.Equal(new Vector3(4, -1, -1), bb.min);
        Assert.Equal(new Vector3(6, 1, 1), bb.max);
        // The sphere reaches down to 1.5 - 0.6 = 0.9, just below the box top at 1.
        Assert.True(EngineApi.Physics.CheckSphere(new Vector3(5, 1.5f, 0), 0.6f));
    }

    [Fact]
    public void Ignored_layers_pass_through()
    {
        EngineApi.Physics.IgnoreLayerCollision(8, 9);
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.layer = 8;
        // The ball starts 0.1 deep in the ground, so a pair that was not ignored would report
        // contact at once.
        var ball = Ball("ball", new Vector3(0, 0.4f, 0));
        ball.layer = 9;
        ball.AddComponent<Rigidbody>();
        Watch(ball);
        runner.RunFrames(20);
        Assert.Empty(_events);
        // 20 steps, or 0.4 s, let it fall by about 0.8, well past the surface at 0.
        Assert.True(ball.transform.position.Y < 0f);
    }

    [Fact]
    public void Cloned_bodies_and_triggers_take_part_like_the_original()
    {
        var zone = Box("zone", Vector3.Zero, Vector3.One * 2, trigger: true);
        var ball = Ball("ball", new Vector3(0, 5, 0));
        ball.AddComponent<Rigidbody>().isKinematic = true;
        var copy = Object.Instantiate(ball);
        // Events carry the object's name, so the copy needs one that differs from the original.
        copy.name = "copy";
        Watch(zone);
        // The original stays at y = 5, outside the zone, so just the copy can enter. It reports
        // only if its Rigidbody was cloned too.
        copy.transform.position = Vector3.Zero;
        runner.RunFrame();
        Assert.Equal(new[] { "zone:TriggerEnter:copy" }, _events);
    }

    [Fact]
    public void Attached_rigidbody_is_found_on_a_parent()
    {
        var root = new GameObject("root");
        var rb = root.AddComponent<Rigidbody>();
        var child = Ball("child", Vector3.Zero);
        child.transform.SetParent(root.transform, false);
        // No frame has run since the parent was set, so the lookup must work without a physics
        // step.
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    private sealed class Clicks : Behaviour, IMouseHandler
    {
        public List<string> log = new();
        public void OnMouseEnter() => log.Add("Enter");
        public void OnMouseExit() => log.Add("Exit");
        public void OnMouseDown() => log.Add("Down");
        public void OnMouseUp() => log.Add("Up");
        public void OnMouseUpAsButton() => log.Add("UpAsButton");
        public void OnMouseDrag() => log.Add("Drag");
    }

    [Fact]
    public void Pointer_events_reach_the_collider_under_the_pointer()
    {
        // The pointer state is static, so a hover or press left by earlier use must be cleared
        // first.
        ColliderPointer.Reset();
        var target = Box("target", new Vector3(0, 0, 5), Vector3.One);
        var c = target.AddComponent<Clicks>();
        var at = new Ray(Vector3.Zero, Vector3.UnitZ);
        var away = new Ray(new Vector3(10, 0, 0), Vector3.UnitZ);
        // The updates give, in turn, Enter; Down; Drag while held; Up and UpAsButton on release
        // over the same target; and Exit once the ray points away. The press itself gives no Drag.
        ColliderPointer.Update(at, false);
        ColliderPointer.Update(at, true);
        ColliderPointer.Update(at, true);
        ColliderPointer.Update(at, false);
        ColliderPointer.Update(away, false);
        Assert.Equal(new[] { "Enter", "Down", "Drag", "Up", "UpAsButton", "Exit" }, c.log);
    }
}
