using System.Numerics;
using BenchmarkDotNet.Attributes;
using EngineApi;

namespace Orrery.Benchmarks.Rendering;

/// <summary>
/// Garbage per frame of a skinned mesh of 2,025 vertices on two bones, one of them turning every frame, skinned
/// and drawn on the null device. Measured here: 47.5 KB a frame on the sources before the mesh device (the
/// skinned positions and normals copied into the mesh through the array setters), 0 B after.
///   dotnet run -c Release --project bench/Orrery.Benchmarks -- --filter '*SkinnedFrame*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
public class SkinnedFrameBenchmarks
{
    private FrameRunner? _runner;
    private Transform? _bone;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        RenderingState.Reset();
        Log.consoleEnabled = false;
        _runner = new FrameRunner(new NullGraphicsDevice(640, 360), 1f / 60f);
        ForwardRenderer.Install();
        var cam = new GameObject("cam").AddComponent<EngineApi.Camera>();
        cam.transform.position = new Vector3(0, 5, -15);
        var mesh = Primitives.Plane(44, 44, 4f);
        var go = new GameObject("skinned");
        var root = new GameObject("root bone").transform;
        _bone = new GameObject("turning bone").transform;
        _bone.SetParent(root, false);
        _bone.localPosition = new Vector3(0, 0, 1);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = new EngineApi.Material(EngineApi.Shader.Find(BuiltinShaders.UnlitName)!);
        r.bones = new[] { root, _bone };
        var v = mesh.vertices;
        var w = new BoneWeight[v.Length];
        for (int i = 0; i < w.Length; i++)
        {
            float t = Math.Clamp((v[i].Z + 2f) / 4f, 0f, 1f);
            w[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1f - t, boneIndex1 = 1, weight1 = t };
        }
        r.boneWeights = w;
        r.BindToCurrentPose();
        for (int i = 0; i < 10; i++) Frame();
        if (mesh.vertexCount != 45 * 45) throw new InvalidOperationException("plane has " + mesh.vertexCount + " vertices");
    }

    [Benchmark(Description = "frame, 2025 skinned vertices, null device")]
    public void Frame()
    {
        _angle += 1f;
        _bone!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle * MathF.PI / 180f);
        _runner!.RunFrame();
    }
}
