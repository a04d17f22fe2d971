/*
 * Drives ParticleSystem through simulated frames and checks counts, positions and callbacks
 * against values worked out by hand. PointSystem supplies an emitter without shape, speed or early
 * deaths, and each test then switches on the one feature it examines. Timing is the shared rule:
 * the first frame starts a system and each later one advances it by 0.02 s, so n frames from
 * creation give (n - 1) × 0.02 s. Tests that call Emit themselves usually set the emission rate to
 * 0 and run that first frame beforehand, so that the particle's age counts from the Emit.
 */
using System.Numerics;
using EngineApi;

namespace EngineApi.Tests.Particles;

public class ParticleSystemTests : EngineTestBase
{
    /// <summary>A system emitting from a point with no speed, so particle positions show where the emitter was.</summary>
    private static ParticleSystem PointSystem(string name = "ps", GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        // The module is a handle onto the system, so setting a property on the local changes ps
        // itself; the same pattern recurs in the tests below.
        var sh = ps.shape; sh.enabled = false;
        ps.startSpeed = 0f;
        // Outlives every frame count used here, so particles vanish only where a test shortens
        // this or removes them.
        ps.startLifetime = 100f;
        // A fixed seed keeps any random choice the same from run to run.
        ps.randomSeed = 7;
        return ps;
    }

    [Fact]
    public void Defaults_follow_the_property_table_types()
    {
        var ps = new GameObject("p").AddComponent<ParticleSystem>();
        Assert.Equal(5f, ps.duration);
        Assert.True(ps.loop);
        Assert.True(ps.playOnAwake);
        Assert.Equal(1000, ps.maxParticles);
        Assert.Equal(1f, ps.startSize);
        Assert.Equal(5f, ps.startSpeed);
        Assert.Equal(5f, ps.startLifetime);
        Assert.Equal(0f, ps.gravityModifier);
        Assert.Equal(1f, ps.playbackSpeed);
        Assert.Equal(Color.white, ps.startColor);
        Assert.Equal(Vector3.Zero, ps.startRotation3D);
        Assert.Equal(SimulationFrame.Local, ps.simulationSpace);
        Assert.Equal(EmitterScaling.Local, ps.scalingMode);
        // playOnAwake is on, yet the system is still stopped, because starting waits for the first
        // frame.
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.emission.enabled);
        Assert.Equal(10f, ps.emission.rateOverTime.constant);
        Assert.Equal(EmitterShape.Cone, ps.shape.shapeType);
        Assert.False(ps.velocityOverLifetime.enabled);
        Assert.Equal(CurveSource.Constant, ps.velocityOverLifetime.x.mode);
        Assert.Equal(0, ps.subEmitters.subEmittersCount);
    }

    [Fact]
    public void Module_handles_write_through_to_the_system_and_flat_setters_make_values_constant()
    {
        var ps = new GameObject("p").AddComponent<ParticleSystem>();
        var vel = ps.velocityOverLifetime;
        vel.enabled = true;
        vel.x = new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1));
        // The module is fetched again rather than read through vel, which proves that the values
        // live in the system and not in the handle.
        Assert.True(ps.velocityOverLifetime.enabled);
        Assert.Equal(CurveSource.Curve, ps.velocityOverLifetime.x.mode);
        Assert.Equal(2f, ps.velocityOverLifetime.xMultiplier);

        var sh = ps.shape;
        sh.radius = 3f; sh.box = new Vector3(1, 2, 3);
        Assert.Equal(3f, ps.shape.radius);
        Assert.Equal(new Vector3(1, 2, 3), ps.shape.box);

        var main = ps.main;
        main.startSize = new MinMaxCurve(1f, 4f);
        // The plain setter replaces the 1 to 4 range with a constant, and that constant is stored
        // in constantMax.
        ps.startSize = 2.5f;
        Assert.Equal(CurveSource.Constant, ps.main.startSize.mode);
        Assert.Equal(2.5f, ps.main.startSize.constantMax);

        ps.Play();
        // Duration is locked while the system plays, so tests that set it do so before their first
        // frame.
        Assert.Throws<InvalidOperationException>(() => { var m = ps.main; m.duration = 2f; });
    }

    [Theory]
    [InlineData(CurveSource.Constant, 0.25f, 0.5f, 3f)]
    [InlineData(CurveSource.TwoConstants, 0.25f, 0.5f, 2f)]
    [InlineData(CurveSource.Curve, 0.25f, 0.5f, 0.5f)]
    [InlineData(CurveSource.TwoCurves, 0.5f, 0.5f, 1.5f)]
    public void MinMaxCurve_evaluates_each_mode(CurveSource mode, float time, float lerp, float expected)
    {
        // Worked through: Constant gives constantMax, 3. TwoConstants at lerp 0.5 gives 1 + (3 -
        // 1) × 0.5 = 2. Curve at time 0.25 reads 0.25 and doubles it to 0.5. TwoCurves at time 0.5
        // lies halfway between 0.5 and 1, which is 0.75, and doubles to 1.5. The maximum curve is
        // flat at 1 for that last case, so the two curves differ and lerp has an effect.
        var c = new MinMaxCurve
        {
            mode = mode, constantMin = 1f, constantMax = 3f, curveMultiplier = 2f,
            curveMin = AnimationCurve.Linear(0, 0, 1, 1),
            curveMax = mode == CurveSource.Curve ? AnimationCurve.Linear(0, 0, 1, 1) : AnimationCurve.Constant(0, 1, 1),
        };
        // constant: the max constant; two constants: between min and max; curve: max curve × multiplier;
        // two curves: between the curves, × multiplier
        Assert.Equal(expected, c.Evaluate(time, lerp), 4);
    }

    [Fact]
    public void Rate_over_time_emits_that_many_particles_per_second()
    {
        var ps = PointSystem();
        var em = ps.emission; em.rateOverTime = 10f;
        runner.RunFrames(51);   // first frame starts the system; 50 frames of 0.02 s follow
        Assert.True(ps.isPlaying);
        // 50 steps of 0.02 s make 1 s, so 10 particles at this rate. The margin of one allows for
        // rounding at the step where a particle falls due.
        Assert.InRange(ps.particleCount, 9, 11);
        runner.RunFrames(50);
        Assert.InRange(ps.particleCount, 19, 21);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_again_every_loop()
    {
        var ps = PointSystem();
        var main = ps.main; main.duration = 1f;
        var em = ps.emission;
        // The default rate is 10 per second, which would blur the burst counts, so it is turned
        // off.
        em.rateOverTime = 0f;
        em.SetBursts(new[] { new Burst(0f, 5), new Burst(0.5f, 3) });
        // The first frame starts the system and the second takes the first step, which fires the
        // burst at time 0.
        runner.RunFrames(2);
        Assert.Equal(5, ps.particleCount);
        runner.RunFrames(25);    // ≈ 0.52 s of system time
        // The burst at 0.5 s adds 3 to the first 5.
        Assert.Equal(8, ps.particleCount);
        runner.RunFrames(30);    // past 1 s: the cycle restarts
        // 57 frames make about 1.12 s, so the burst at 0 has fired again (8 + 5) while the one at
        // 0.5 is not due until 1.5 s.
        Assert.Equal(13, ps.particleCount);
    }

    [Fact]
    public void Repeating_burst_fires_its_cycle_count()
    {
        var ps = PointSystem();
        var main = ps.main; main.duration = 2f; main.loop = false;
        var em = ps.emission;
        em.rateOverTime = 0f;
        // Fires at 0.1, 0.3 and 0.5 s with 2 particles each, 6 in all.
        em.SetBursts(new[] { new Burst(0.1f, new MinMaxCurve(2f), cycleCount: 3, repeatInterval: 0.2f) });
        // About 2.4 s, past the 2 s duration; with looping off, the bursts must not begin again.
        runner.RunFrames(120);
        Assert.Equal(6, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_a_finished_system_stops()
    {
        var ps = PointSystem();
        ps.startLifetime = 0.5f;
        // The duration is shorter than the lifetime, so emission ends while the particles are
        // still alive.
        var main = ps.main; main.duration = 0.2f; main.loop = false;
        var em = ps.emission; em.rateOverTime = 0f; em.SetBursts(new[] { new Burst(0f, 4) });
        runner.RunFrames(2);
        Assert.Equal(4, ps.particleCount);
        Assert.True(ps.IsAlive());
        runner.RunFrames(20);    // 0.4 s
        // At about 0.42 s the 0.2 s duration is over, but that alone must not remove particles.
        Assert.Equal(4, ps.particleCount);
        runner.RunFrames(10);    // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        // With the duration over and the last particle gone at about 0.62 s, the system stops by
        // itself, without a call to Stop.
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        var ps = PointSystem();
        ps.maxParticles = 3;
        // Emit applies the cap immediately, without a frame, and drops the surplus 7.
        ps.Emit(10);
        Assert.Equal(3, ps.particleCount);
    }

    [Theory]
    [InlineData(SimulationFrame.Local)]
    [InlineData(SimulationFrame.World)]
    public void Local_particles_follow_a_moving_parent_and_world_particles_stay(SimulationFrame space)
    {
        var parent = new GameObject("parent");
        var ps = PointSystem("ps", parent);
        ps.simulationSpace = space;
        // Keeps the frame below from starting the system, so Play and Emit happen while the parent
        // is still at the origin.
        ps.playOnAwake = false;
        var em = ps.emission; em.rateOverTime = 0f;
        runner.RunFrame();
        ps.Play();
        ps.Emit(1);
        Assert.Equal(Vector3.Zero, ps.GetParticleWorldPosition(0));
        parent.transform.position = new Vector3(5, 0, 0);
        runner.RunFrames(3);
        // A local particle is placed relative to the emitter and moves 5 along X with the parent;
        // a world particle keeps its birthplace at the origin.
        var expected = space == SimulationFrame.Local ? new Vector3(5, 0, 0) : Vector3.Zero;
        Assert.True(Vector3.Distance(expected, ps.GetParticleWorldPosition(0)) < 1e-4f, ps.GetParticleWorldPosition(0).ToString());

        // switching the space keeps particles where they are in the world
        var before = ps.GetParticleWorldPosition(0);
        // Changing the space has to convert the stored positions; left as they were, they would be
        // read in the wrong frame and the particle would jump by 5.
        ps.simulationSpace = space == SimulationFrame.Local ? SimulationFrame.World : SimulationFrame.Local;
        Assert.True(Vector3.Distance(before, ps.GetParticleWorldPosition(0)) < 1e-4f);
    }

    [Fact]
    public void Gravity_speed_and_velocity_over_lifetime_move_particles()
    {
        var ps = PointSystem();
        ps.playOnAwake = false;
        ps.simulationSpace = SimulationFrame.World;
        ps.gravityModifier = 1f;
        ps.transform.rotation = Rotations.Euler(0, 90, 0);   // local +Z is world +X
        // With the rotation above, 2 m/s along local Z becomes 2 m/s along world X, which keeps it
        // apart from gravity on Y.
        var vel = ps.velocityOverLifetime; vel.enabled = true; vel.z = 2f; vel.space = SimulationFrame.Local;
        var em = ps.emission; em.rateOverTime = 0f;
        ps.Play();
        ps.Emit(1);
        // The particle emitted just before is still there afterwards, so this call carries on from
        // the present state instead of restarting.
        ps.Simulate(1f, true, false, true);
        var p = ps.particles[0];
        Assert.Equal(-9.81f, p.velocity.Y, 2);
        // The module's velocity is held apart from the particle's own, which is why velocity above
        // shows gravity alone while the position reflects both.
        Assert.Equal(2f, p.animatedVelocity.X, 3);
        var wp = ps.GetParticleWorldPosition(0);
        Assert.Equal(2f, wp.X, 2);
        // The exact fall is ½ × 9.81 × 1² = 4.905 m; adding it up in steps lands slightly off,
        // hence the range.
        Assert.InRange(wp.Y, -5.2f, -4.7f);    // ½ g t² with step-wise integration
        // Simulate leaves the system paused, so frames do not move it on until it is played again.
        Assert.True(ps.isPaused);
    }

    [Fact]
    public void Hierarchy_scaling_scales_the_shape_and_local_scaling_ignores_the_parent()
    {
        foreach (var mode in new[] { EmitterScaling.Hierarchy, EmitterScaling.Local })
        {
            var parent = new GameObject("parent");
            parent.transform.localScale = new Vector3(3, 3, 3);
            var ps = PointSystem("ps", parent);
            ps.scalingMode = mode;
            ps.simulationSpace = SimulationFrame.World;
            // A box of zero size puts every particle exactly at the shape's offset, 1 along X, so
            // the position shows the scale directly.
            var sh = ps.shape; sh.enabled = true; sh.shapeType = EmitterShape.Box; sh.box = Vector3.Zero; sh.position = new Vector3(1, 0, 0);
            ps.Emit(1);
            // Hierarchy takes in the parent's scale, 1 × 3 = 3. Local uses the emitter's own scale
            // of 1, and the particle size follows the same rule.
            float expected = mode == EmitterScaling.Hierarchy ? 3f : 1f;
            Assert.Equal(expected, ps.GetParticleWorldPosition(0).X, 4);
            Assert.Equal(expected, ps.particles[0].startSize, 4);
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            var ps = new GameObject("p").AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            var sh = ps.shape; sh.shapeType = EmitterShape.Sphere;
            // The seed has to be set before Simulate, which draws the random positions and
            // directions.
            ps.randomSeed = 1234;
            ps.Simulate(1f);
            var r = new Vector3[ps.particleCount];
            for (int i = 0; i < r.Length; i++) r[i] = ps.particles[i].position;
            return r;
        }
        var a = Run();
        var b = Run();
        // Two empty arrays would also be equal, so this makes sure that there is something to
        // compare.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Stop_lets_particles_live_on_and_clear_removes_them()
    {
        var ps = PointSystem();
        runner.RunFrames(30);
        int n = ps.particleCount;
        // About 0.58 s at the default 10 per second gives a handful of particles.
        Assert.True(n > 0);
        ps.Stop();
        runner.RunFrames(10);
        // An equal count shows both halves of a plain Stop: nothing new is emitted and nothing
        // living is removed.
        Assert.Equal(n, ps.particleCount);
        Assert.True(ps.IsAlive());
        ps.Stop(true, EmitterStopAction.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Play_with_children_starts_child_systems_but_not_sub_emitters()
    {
        var root = PointSystem("root");
        var child = PointSystem("child", root.gameObject);
        var sub = PointSystem("sub", root.gameObject);
        foreach (var p in new[] { root, child, sub }) p.playOnAwake = false;
        var se = root.subEmitters; se.enabled = true;
        // The system sub is a child in the hierarchy as well, so being registered here is what
        // keeps it out of the Play call on the root.
        se.AddSubEmitter(sub, SubEmitterTrigger.Death, SubEmitterInherit.InheritNothing);
        root.Play();
        Assert.True(child.isPlaying);
        Assert.False(sub.isPlaying);
    }

    [Fact]
    public void Death_sub_emitter_emits_where_the_parent_particle_died()
    {
        var root = PointSystem("root");
        root.simulationSpace = SimulationFrame.World;
        // At 10 m/s for 0.1 s the particle travels about 1 m before it dies.
        root.startLifetime = 0.1f;
        root.startSpeed = 10f;   // along +Z (cone with shape off)
        var em = root.emission; em.rateOverTime = 0f;
        var sub = PointSystem("sub");
        sub.simulationSpace = SimulationFrame.World;
        // The burst at time 0 decides how many particles each death produces, here 3.
        var sem = sub.emission; sem.rateOverTime = 0f; sem.SetBursts(new[] { new Burst(0f, 3) });
        var se = root.subEmitters; se.enabled = true;
        se.AddSubEmitter(sub, SubEmitterTrigger.Death, SubEmitterInherit.InheritNothing);
        runner.RunFrame();
        root.Emit(1);
        // 8 frames make 0.16 s, enough for the 0.1 s life to end and the sub-emitter to respond.
        runner.RunFrames(8);
        Assert.Equal(0, root.particleCount);
        Assert.Equal(3, sub.particleCount);
        Assert.InRange(sub.GetParticleWorldPosition(0).Z, 0.7f, 1.1f);   // 10 m/s for its 0.1 s life
        // It keeps playOnAwake at its default of true, yet is not playing: a registered
        // sub-emitter waits for its trigger and emits without being started.
        Assert.False(sub.isPlaying);
    }

    [Fact]
    public void Collision_planes_bounce_particles()
    {
        var ps = PointSystem();
        ps.simulationSpace = SimulationFrame.World;
        ps.gravityModifier = 1f;
        var em = ps.emission; em.rateOverTime = 0f;
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -1, 0);
        // The plane is taken from the transform, so it lies at y = -1 and faces up.
        var col = ps.collision; col.enabled = true; col.SetPlane(0, floor.transform); col.bounce = 0.5f;
        runner.RunFrame();
        ps.Emit(1);
        // Falling 1 m takes about 0.45 s, so the particle meets the plane early in these 2 s.
        // Unhindered it would end near -20.
        runner.RunFrames(100);
        var y = ps.GetParticleWorldPosition(0).Y;
        Assert.True(y >= -1f, "particle fell through the plane: " + y);
    }

    /// <summary>
    /// Records the callbacks delivered to its object. It goes on the emitter or on the collider, so
    /// a test can see which side was told what.
    /// </summary>
    private sealed class ParticleEars : Behaviour, IParticleTriggerHandler, IParticleCollisionHandler
    {
        public int triggers;
        public readonly List<string> hits = new();
        public void OnParticleTrigger() => triggers++;
        public void OnParticleCollision(GameObject other) => hits.Add(other.name);
    }

    [Fact]
    public void World_collision_bounces_off_colliders_and_reports_the_hit_to_both_sides()
    {
        var ps = PointSystem();
        ps.simulationSpace = SimulationFrame.World;
        ps.gravityModifier = 1f;
        var em = ps.emission; em.rateOverTime = 0f;
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -2, 0);
        // A box 1 high centred at -2 has its top face at -1.5.
        ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        // With no bounce the particle comes to rest, so its final height can be checked closely.
        var col = ps.collision; col.enabled = true; col.type = ParticleCollisionKind.World; col.bounce = 0f; col.sendCollisionMessages = true;
        var mine = ps.gameObject.AddComponent<ParticleEars>();
        var theirs = ground.AddComponent<ParticleEars>();
        runner.RunFrame();
        ps.Emit(1);
        runner.RunFrames(100);
        Assert.InRange(ps.GetParticleWorldPosition(0).Y, -1.1f, -0.9f);   // resting on the top face (-1.5), half its size (0.5) above it
        Assert.Contains("ground", mine.hits);
        // Each side receives the other's object: the emitter hears of "ground", and the ground
        // hears of "ps", the default name in PointSystem.
        Assert.Contains("ps", theirs.hits);
    }

    [Fact]
    public void Trigger_module_kills_particles_inside_and_calls_back_on_entering()
    {
        var ps = PointSystem();
        ps.simulationSpace = SimulationFrame.World;
        ps.startSpeed = 5f;    // along +Z
        ps.startSize = 0.1f;
        var em = ps.emission; em.rateOverTime = 0f;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 2);
        var box = wall.AddComponent<BoxCollider>(); box.isTrigger = true;
        var trig = ps.trigger; trig.enabled = true; trig.SetCollider(0, box);
        trig.enter = OverlapReaction.Callback;
        var ears = ps.gameObject.AddComponent<ParticleEars>();
        runner.RunFrame();
        ps.Emit(1);
        // 20 steps at 5 m/s cover 2 m, which brings the particle to the centre of the box.
        runner.RunFrames(20);
        // The particle spends several frames inside, so a count of 1 shows that the callback comes
        // on entering and not on every frame.
        Assert.Equal(1, ears.triggers);
        Assert.Equal(1, ps.particleCount);

        trig.inside = OverlapReaction.Kill;
        ps.Emit(1);
        runner.RunFrames(20);
        Assert.Equal(0, ps.particleCount);    // the first, still in the box, dies at once; the second when it gets there
    }

    [Fact]
    public void Size_and_colour_over_lifetime_shape_the_current_values()
    {
        var ps = PointSystem();
        ps.startLifetime = 1f;
        var em = ps.emission; em.rateOverTime = 0f;
        // The curve rises from 0 to 1 and is doubled, so at half-life the factor is 2 × 0.5 = 1,
        // applied to a start size of 1.
        var sol = ps.sizeOverLifetime; sol.enabled = true; sol.size = new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1));
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(Color.black, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        var col = ps.colorOverLifetime; col.enabled = true; col.color = new MinMaxGradient(g);
        runner.RunFrame();
        ps.Emit(1);
        // 25 steps of 0.02 s make 0.5 s of a 1 s life, where the colour and alpha ramps also read
        // 0.5.
        runner.RunFrames(25);   // half its life
        var p = ps.particles[0];
        Assert.Equal(1f, p.currentSize3D.X, 1);
        Assert.Equal(0.5f, p.currentColor.r, 1);
        Assert.Equal(0.5f, p.currentColor.a, 1);
    }

    [Fact]
    public void Clone_has_its_own_module_values()
    {
        var ps = PointSystem();
        var em = ps.emission; em.rateOverTime = 42f;
        var clone = Object.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(42f, clone.emission.rateOverTime.constant);
        // The copy is changed and the source read back; had the clone shared its module data, the
        // source would now show 1.
        var ce = clone.emission; ce.rateOverTime = 1f;
        Assert.Equal(42f, ps.emission.rateOverTime.constant);
    }
}
