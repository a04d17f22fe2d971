using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Effects;

/// <summary>
/// One frame of a character of 6 skinned parts (about 340 vertices each, two bones per part, the skeleton moving
/// every frame): the parts merged by <see cref="Game.MeshCombiner"/>'s <c>Combine</c> against the same parts drawn
/// as 6 skinned renderers. Beside them, for where the time goes: the merged character drawn submesh by submesh
/// (<see cref="ForwardRenderer.mergeSubmeshDraws"/> off), the same 6 parts as plain mesh renderers (no skinning, no
/// upload: what drawing those pixels costs) and the frame without the character. Needs a display: run under xvfb-run.
///   xvfb-run -a dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*CharacterCombine*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class CharacterCombineBenchmarks
{
    private const int Parts = 6;
    private FrameRunner? _runner;
    private RaylibDevice? _device;
    private readonly List<Transform> _bones = new();
    private float _t;

    private void Scene(bool merged, bool still = false, bool oneByOne = false, bool empty = false)
    {
        _device = Orrery.Benchmarks.Rendering.BenchWindow.Open(640, 360);
        _device.keepOpenOnDispose = true;
        _runner = new FrameRunner(_device, 1f / 60f);
        ForwardRenderer.Install().mergeSubmeshDraws = !oneByOne;
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 1, -6);
        camGo.AddComponent<EngineApi.Camera>();
        new GameObject("sun").AddComponent<Light>();
        var lit = EngineApi.Shader.Find(BuiltinShaders.StandardName)!;
        var material = new EngineApi.Material(lit) { color = new EngineApi.Color(0.8f, 0.6f, 0.5f, 1) };

        var hero = new GameObject("hero");
        var skin = new GameObject("skin");
        skin.transform.SetParent(hero.transform, false);
        _bones.Clear();
        for (int p = 0; p < (empty ? 0 : Parts); p++)
        {
            // each part: a sphere stretched along y, its lower half on one bone and its upper half on a child bone
            var lower = new GameObject("bone" + p + "a").transform;
            lower.SetParent(hero.transform, false);
            lower.localPosition = new Vector3((p - 2.5f) * 0.8f, 0, 0);
            var upper = new GameObject("bone" + p + "b").transform;
            upper.SetParent(lower, false);
            upper.localPosition = new Vector3(0, 0.5f, 0);
            _bones.Add(lower); _bones.Add(upper);

            var mesh = Primitives.Sphere(24, 14);
            var v = mesh.vertices;
            var weights = new BoneWeight[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                float up = Math.Clamp(v[i].Y + 0.5f, 0, 1);
                weights[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1 - up, boneIndex1 = 1, weight1 = up };
            }
            var go = new GameObject("part" + p);
            go.transform.SetParent(skin.transform, false);
            go.transform.position = lower.position;
            if (still)
            {
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
                continue;
            }
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.sharedMaterial = material;
            r.bones = [lower, upper];
            r.boneWeights = weights;
            r.BindToCurrentPose();
        }
        var combiner = hero.AddComponent<Game.MeshCombiner>();
        _runner.RunFrame();
        if (merged)
        {
            combiner.Combine();
            if (hero.GetComponent<SkinnedMeshRenderer>()?.sharedMesh is null) throw new InvalidOperationException("Combine made no mesh");
        }
        for (int i = 0; i < 10; i++) Frame();
        if (still) return;
        int skinned = 0;
        foreach (var r in hero.GetComponentsInChildren<SkinnedMeshRenderer>(false)) if (r.enabled) skinned++;
        if (skinned != (merged ? 1 : Parts)) throw new InvalidOperationException("expected " + (merged ? 1 : Parts) + " skinned renderers, found " + skinned);
        Console.WriteLine("// " + (merged ? "merged" : "separate") + ": " + skinned + " skinned renderers, " + _device.draws.Count(c => c.kind == DrawKind.Mesh) + " draws");
    }

    private void Frame()
    {
        _t += 1f / 60f;
        for (int i = 1; i < _bones.Count; i += 2) _bones[i].localRotation = Rotations.Euler(40 * MathF.Sin(_t * 3 + i), 0, 0);
        _runner!.RunFrame();
    }

    [GlobalSetup(Target = nameof(Separate))] public void SetupSeparate() => Scene(false);
    [GlobalSetup(Target = nameof(Merged))] public void SetupMerged() => Scene(true);
    [GlobalSetup(Target = nameof(MergedOneByOne))] public void SetupMergedOneByOne() => Scene(true, oneByOne: true);
    [GlobalSetup(Target = nameof(Empty))] public void SetupEmpty() => Scene(false, still: true, empty: true);
    [GlobalSetup(Target = nameof(Unskinned))] public void SetupUnskinned() => Scene(false, still: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
    }

    [Benchmark(Baseline = true, Description = "6 skinned parts drawn separately")]
    public void Separate() => Frame();

    [Benchmark(Description = "the 6 parts merged by Combine")]
    public void Merged() => Frame();

    [Benchmark(Description = "merged, its 6 submeshes drawn one by one")]
    public void MergedOneByOne() => Frame();

    [Benchmark(Description = "the 6 parts as plain mesh renderers, not skinned")]
    public void Unskinned() => Frame();

    [Benchmark(Description = "the same frame without the character")]
    public void Empty() => Frame();
}
