using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Engine;

/// <summary>
/// Steady-state step costs of the engine components: a particle system holding 1,000 particles with the
/// velocity, force, size and colour modules on; a physics step over 100 falling spheres on a box with a
/// trigger; an animator with three states on a 20-bone hierarchy; CPU skinning of 2,000 vertices on 20 bones.
/// The simulation steps must allocate nothing. The event pair compares calling an animation event's method
/// through the cached compiled delegate (inside an animator step) with calling it by reflection.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ComponentStepBenchmarks
{
    public sealed class Receiver : Behaviour
    {
        public int count;
        public void Hit(string s) => count += s.Length;
    }

    private ParticleSystem _ps = null!;
    private Animator _animator = null!, _animatorWithEvents = null!;
    private HeadlessRunner _runner = null!;
    private Receiver _receiver = null!;
    private MethodInfo _hit = null!;
    private readonly object[] _args = { "step" };

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Log.consoleEnabled = false;
        _runner = new HeadlessRunner(0.02f);

        _ps = new GameObject("fx").AddComponent<ParticleSystem>();
        _ps.playOnAwake = false;
        _ps.maxParticles = 1000;
        _ps.startLifetime = 1e6f;
        _ps.gravityModifier = 0.1f;
        var vel = _ps.velocityOverLifetime; vel.enabled = true; vel.x = new MinMaxCurve(1f, AnimationCurve.Linear(0, 0, 1, 1));
        var force = _ps.forceOverLifetime; force.enabled = true; force.y = 0.5f;
        var size = _ps.sizeOverLifetime; size.enabled = true; size.size = new MinMaxCurve(1f, AnimationCurve.EaseInOut(0, 1, 1, 0));
        var col = _ps.colorOverLifetime; col.enabled = true; col.color = new MinMaxGradient(new Gradient());
        var em = _ps.emission; em.rateOverTime = 0f;
        _ps.Emit(1000);

        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 2, 100);
        var zone = new GameObject("zone").AddComponent<BoxCollider>();
        zone.isTrigger = true; zone.size = new Vector3(100, 1, 100);
        for (int i = 0; i < 100; i++)
        {
            var ball = new GameObject("ball");
            ball.transform.position = new Vector3(i % 10 * 3, 0.5f + i / 10 * 0.01f, i / 10 * 3);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
        }

        _animator = MakeAnimator(withEvent: false);
        _animatorWithEvents = MakeAnimator(withEvent: true);
        _receiver = _animatorWithEvents.gameObject.AddComponent<Receiver>();
        _hit = typeof(Receiver).GetMethod(nameof(Receiver.Hit))!;

        for (int i = 0; i < 10; i++) _runner.RunFrame();
        // the animators are stepped by hand below; the frame benchmark measures the physics world alone
        _animator.enabled = false;
        _animatorWithEvents.enabled = false;
    }

    private static Animator MakeAnimator(bool withEvent)
    {
        var root = new GameObject("rig");
        var bones = new Transform[20];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = new GameObject("b" + i).transform;
            bones[i].SetParent(i == 0 ? root.transform : bones[i - 1], false);
        }
        var ctl = new AnimatorController();
        var layer = ctl.AddLayer("Base");
        ctl.AddParameter("go", AnimatorControllerParameterType.Trigger);
        for (int s = 0; s < 3; s++)
        {
            var clip = new AnimationClip("c" + s) { wrapMode = WrapMode.Loop };
            string path = "";
            for (int i = 0; i < bones.Length; i++)
            {
                path = i == 0 ? "b0" : path + "/b" + i;
                clip.SetCurve(path, typeof(Transform), "localEulerAngles.z", AnimationCurve.EaseInOut(0, 0, 1, 10 + s));
                clip.SetCurve(path, typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0.1f, 1, 0.2f));
            }
            // an event every 0.02 s so that each 0.02 s step delivers one
            if (withEvent) for (int e = 0; e < 50; e++) clip.AddEvent(new AnimationEvent(e * 0.02f + 0.01f, "Hit", "step"));
            layer.AddState("s" + s, clip);
        }
        var an = root.AddComponent<Animator>();
        an.runtimeAnimatorController = ctl;
        return an;
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Description = "particles: 1,000 live, one step")]
    public int ParticleStep()
    {
        _ps.Simulate(0.02f, false, false, false);
        return _ps.particleCount;
    }

    [Benchmark(Description = "frame with physics: 100 bodies + trigger")]
    public void PhysicsFrame() => _runner.RunFrame();

    [Benchmark(Description = "animator: 20 bones, one step")]
    public void AnimatorStep() => _animator.Update(0.02f);

    [Benchmark(Description = "animator step + 1 event (cached delegate)")]
    public void AnimatorStepWithEvent() => _animatorWithEvents.Update(0.02f);

    [Benchmark(Description = "event method by reflection (baseline)")]
    public object? EventByReflection() => _hit.Invoke(_receiver, _args);
}
