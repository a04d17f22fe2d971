using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Engine;

/// <summary>
/// Steady-state step costs of the engine components: a particle system holding 1,000 particles with the
/// velocity, force, size and colour modules on; a physics step over 100 falling spheres on a box with a
/// trigger; an animator with three states on a 20-bone hierarchy; CPU skinning of 2,000 vertices on 20 bones;
/// building 1,000 billboards for a camera. The simulation steps must allocate nothing; the renderer and skinning
/// figures include the copies the mesh makes of the vertex streams handed to it. The event pair compares calling an animation event's method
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
    private ParticleSystemRenderer _psr = null!;
    private Camera _camera = null!;
    private SkinnedMeshRenderer _skin = null!;
    private Mesh _baked = null!;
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
        _psr = _ps.gameObject.AddComponent<ParticleSystemRenderer>();
        _camera = new GameObject("cam").AddComponent<Camera>();
        _camera.transform.position = new Vector3(0, 0, -10);
        _camera.enabled = false;   // built by hand below, not by a rendered frame

        var skinRoot = new GameObject("skin");
        var skinBones = new Transform?[20];
        for (int i = 0; i < skinBones.Length; i++)
        {
            skinBones[i] = new GameObject("sb" + i).transform;
            skinBones[i]!.SetParent(i == 0 ? skinRoot.transform : skinBones[i - 1], false);
            skinBones[i]!.localPosition = new Vector3(0, 0.1f, 0);
        }
        var verts = new Vector3[2000];
        var weights = new BoneWeight[2000];
        for (int v = 0; v < verts.Length; v++)
        {
            verts[v] = new Vector3(v % 7 * 0.01f, v * 0.001f, 0);
            weights[v] = new BoneWeight { boneIndex0 = v / 100, weight0 = 0.7f, boneIndex1 = Math.Min(19, v / 100 + 1), weight1 = 0.3f };
        }
        var skinMesh = new Mesh("skinned") { vertices = verts };
        _skin = skinRoot.AddComponent<SkinnedMeshRenderer>();
        _skin.sharedMesh = skinMesh;
        _skin.bones = skinBones;
        _skin.boneWeights = weights;
        _skin.BindToCurrentPose();
        _skin.enabled = false;
        _baked = new Mesh("baked");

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
        ctl.AddParameter("go", AnimParamKind.Trigger);
        for (int s = 0; s < 3; s++)
        {
            var clip = new AnimationClip("c" + s) { wrapMode = ClipWrap.Loop };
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

    [Benchmark(Description = "particle renderer: 1,000 billboards for one camera")]
    public void ParticleBuild() => _psr.BuildFor(_camera);

    [Benchmark(Description = "skinning: 2,000 vertices, 20 bones")]
    public void Skinning() => _skin.BakeMesh(_baked);

    [Benchmark(Description = "frame with physics: 100 bodies + trigger")]
    public void PhysicsFrame() => _runner.RunFrame();

    [Benchmark(Description = "animator: 20 bones, one step")]
    public void AnimatorStep() => _animator.Update(0.02f);

    [Benchmark(Description = "animator step + 1 event (cached delegate)")]
    public void AnimatorStepWithEvent() => _animatorWithEvents.Update(0.02f);

    [Benchmark(Description = "event method by reflection (baseline)")]
    public object? EventByReflection() => _hit.Invoke(_receiver, _args);
}
