/*
 * Runs Lua chunks against particle scaling, static batching, mesh combining and colour lookup
 * objects built in C#, to prove that the bindings reach the real components. A test builds its
 * scene, usually runs a frame so the components can set themselves up, then calls a Lua function
 * with the C# objects as arguments and checks the returned values and the objects themselves. The
 * frame loop, the particle scaler and the application's bridge are static state, so the
 * constructor and Dispose reset them around each test.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;

namespace Orrery.Tests.effects;

/// <summary>The effect classes as scripts see them, through a bridge that binds every provider.</summary>
public class EffectsScriptTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly HeadlessRunner _runner;
    /// <summary>
    /// Capturing starts in a field initialiser, before the constructor body, so an error logged
    /// while the bridge is being bound also fails the tests that expect an empty error log.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public EffectsScriptTests()
    {
        FrameLoop.Reset();
        ParticleScaler.Clear();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _bridge = BoundBridge.Bind(_runner);
    }

    /// <summary>
    /// Drops the static reference to this test's bridge, which the next test must not find; only
    /// the bare-root test here sets it directly.
    /// </summary>
    public void Dispose()
    {
        OrreryApp.luaBridge = null;
        ParticleScaler.Clear();
        _log.Dispose();
        FrameLoop.Reset();
    }

    /// <summary>
    /// The start size goes 2 × 3 = 6 and is read into "after" before the later scale calls can
    /// touch it. With noFlip on, a root scale of -4 comes back as 4, both as ratio and as x. The
    /// hierarchy gives one entry in Others and one in ScalingComps.
    /// </summary>
    [Fact]
    public void Scripts_scale_effects_and_drive_the_root()
    {
        var rootGo = new GameObject("effect");
        var child = new GameObject("a");
        child.transform.SetParent(rootGo.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.startSize = 2f;
        var scaling = child.AddComponent<QxParticleScaling>();
        var root = rootGo.AddComponent<QxParticleRoot>();
        _runner.RunFrame();
        var f = (LuaFunction)_bridge.DoString("""
            return function(go, ps, root, scaling)
              ParticleScaler.ScaleSystem(go, 3, true)
              local after = ps.startSize
              ParticleScaler.ScaleByTransform(ps, 2)
              ParticleScaler.ScaleByTransform(go, 2, true)
              ParticleScaler.Clear()
              local rec = ParticleScaler.InitScale()
              rec.startSize = 5
              root.noFlip = true
              root.Scale = Vector3(-4, 1, 1)
              root.Rotation = Vector3(0, 90, 0)
              QxParticleScaling.Clear()
              scaling.psRoot = go
              scaling:RefreshPositionAndScale()
              return after, root.ScaleRatio, root.Scale.x, #root.Others, #root.ScalingComps, rec.startSize
            end
            """)!;
        var r = (object?[])f.Call(child, ps, root, scaling)!;
        // Lua numbers may arrive as different .NET types, so they are converted to double before
        // comparing.
        Assert.Equal([6.0, 4.0, 4.0, 1.0, 1.0, 5.0], r.Select(Convert.ToDouble));
        Assert.Same(child, scaling.psRoot);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The child carries no QxParticleScaling, so after one frame with a bridge set the root has
    /// switched itself off and its property block holds no root matrix.
    /// </summary>
    [Fact]
    public void A_root_without_scaling_components_disables_itself_once_the_application_runs()
    {
        OrreryApp.luaBridge = _bridge;
        var rootGo = new GameObject("bare");
        new GameObject("a").transform.SetParent(rootGo.transform, false);
        var root = rootGo.AddComponent<QxParticleRoot>();
        _runner.RunFrame();
        Assert.False(root.enabled);
        Assert.Equal(default, root.PropertyBlock.GetMatrix("_RootRSMat"));
    }

    /// <summary>
    /// The frame before the script lets the components initialise; the one after it comes before
    /// the batching flag and the combined renderer are checked. With ForceUseLut2D set to false,
    /// the resource check selects the 3D lookup shader, whose name the script returns.
    /// </summary>
    [Fact]
    public void Scripts_batch_scenery_combine_characters_and_switch_the_lookup_path()
    {
        var host = new GameObject("scene").AddComponent<StaticBatchRoot>();
        var prop = new GameObject("prop");
        prop.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        prop.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName)!);
        var hero = new GameObject("hero");
        new GameObject("skin").transform.SetParent(hero.transform, false);
        var combiner = hero.AddComponent<Game.MeshCombiner>();
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        var lookup = cam.AddComponent<QxColorCorrectionLookup>();
        _runner.RunFrame();
        var f = (LuaFunction)_bridge.DoString("""
            return function(host, prop, combiner, lookup)
              host.staticGameObjects = { prop }
              host:doCombineStaticBatch()
              combiner:Combine()
              local valid = lookup:ValidDimensions(lookup.refTexture)
              lookup.ForceUseLut2D = false
              local supported = lookup:tryCheckResources(false, true)
              return valid, supported, lookup.shader.name, QxColorCorrectionLookup.GetLutFromCache(lookup.refTexture.name) ~= nil,
                lookup:CheckResources(), #host.staticGameObjects
            end
            """)!;
        var r = (object?[])f.Call(host, prop, combiner, lookup)!;
        // Whole doubles become long so that the list length compares equal to 1L whichever number
        // type the bridge returns.
        Assert.Equal(new object?[] { true, true, LookupShaders.Lut3DName, true, true, 1L }, r.Select(v => v is double d ? (object?)(long)d : v));
        _runner.RunFrame();
        Assert.True(prop.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.NotNull(hero.GetComponent<SkinnedMeshRenderer>());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The failing call sits on the first line of the chunk, so the message caught by pcall must
    /// begin with "chunk:1: " and still mention the particle argument that was nil.
    /// </summary>
    [Fact]
    public void A_script_error_in_a_call_names_the_script_line()
    {
        var r = _bridge.DoString("""
            local ok, err = pcall(function() ParticleScaler.ScaleByTransform(nil, 2) end)
            return tostring(err)
            """);
        Assert.StartsWith("chunk:1: ", (string)r!);
        Assert.Contains("particle", (string)r!);
    }
}
