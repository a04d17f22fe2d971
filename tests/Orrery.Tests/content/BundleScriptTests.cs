/*
 * Runs Lua chunks against the bound engine classes and checks that scripts can load bundles,
 * scenes and assets and get sensible values back. Each test builds objects in C#, writes them to
 * one temporary bundle file with BundleWriter, hands the path to Lua as the global bundlePath and
 * then runs its script. Globals carry bundles, requests and assets from one chunk to the next,
 * while the headless runner advances frames for work that does not finish at once.
 */
using System.Numerics;
using EngineApi;
using EngineApi.Content;
using Orrery.Lua;

namespace Orrery.Tests.content;

/// <summary>Scripts reach content bundles through the bound engine classes.</summary>
public class BundleScriptTests : IDisposable
{
    private readonly LuaBridge _bridge;
    private readonly LogCapture _log = Log.Capture();
    private readonly HeadlessRunner _runner;
    private readonly string _file = Path.Combine(Path.GetTempPath(), "orrery-script-bundle-" + Guid.NewGuid().ToString("N") + ".ab");

    public BundleScriptTests()
    {
        // The frame loop is static and outlives a test, so it is reset before the runner is built
        // and again in Dispose.
        FrameLoop.Reset();
        _runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        _bridge = BoundBridge.Bind(_runner);
    }

    public void Dispose()
    {
        _log.Dispose();
        FrameLoop.Reset();
        File.Delete(_file);
    }

    [Fact]
    public void A_script_loads_a_scene_of_a_bundle_by_name()
    {
        GameObject sun;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene)) { sun = new GameObject("Sun"); sun.AddComponent<Light>().intensity = 2; }
        var w = new BundleWriter("levels.ab");
        w.AddScene("assets/content/scenes/arena.scene", new[] { sun });
        File.WriteAllBytes(_file, w.ToArray());
        // Lua's long brackets take the text literally, so backslashes in a Windows path are not
        // read as escapes. The path is a global because later chunks read it.
        _bridge.DoString("bundlePath = [[" + _file + "]]");
        // The bundle has to be loaded before LoadScene, since the scene exists nowhere else. It is
        // asked for as arena, the file name in its path without folder and extension. Lua tables
        // start at 1, so [1] is the first path.
        var r = (object?[])_bridge.DoString("""
            local bundle = EngineApi.ContentBundle.LoadFromFile(bundlePath)
            EngineApi.SceneManager.LoadScene("arena", EngineApi.SceneLoadMode.Additive)
            local scene = EngineApi.SceneManager.GetSceneByName("arena")
            return bundle:GetAllScenePaths()[1], scene.rootCount
            """, "arena.lua")!;
        Assert.Equal("assets/content/scenes/arena.scene", r[0]);
        Assert.Equal(1L, Convert.ToInt64(r[1]));
        Assert.Equal(2f, GameObject.Find("Sun")!.GetComponent<Light>()!.intensity);
    }

    [Fact]
    public void An_unused_asset_sweep_keeps_what_a_script_holds()
    {
        var w = new BundleWriter("tex.ab");
        w.AddAsset("assets/t/held.png", new Texture2D(2, 2) { name = "held" });
        w.AddAsset("assets/t/dropped.png", new Texture2D(2, 2) { name = "dropped" });
        File.WriteAllBytes(_file, w.ToArray());
        _bridge.DoString("bundlePath = [[" + _file + "]]");
        _bridge.DoString("""
            bundle = EngineApi.ContentBundle.LoadFromFile(bundlePath)
            held = bundle:LoadAsset("held")
            """, "sweep.lua");
        // Loaded from C# alone, so no Lua variable refers to it. The C# local does not keep it
        // from the sweep, as the last assertion shows. Single also demands that exactly one bundle
        // is loaded here.
        var dropped = ContentBundle.GetAllLoadedBundles().Single().LoadAsset("dropped")!;
        _bridge.DoString("sweep = EngineApi.Assets.UnloadUnusedAssets()", "sweep2.lua");
        // The sweep is an operation that is polled, so frames are run until it reports done, with
        // 20 as the limit.
        Assert.True(_runner.RunUntil(() => _bridge.DoString("return sweep.isDone") is true, maxFrames: 20));
        Assert.Equal(false, _bridge.DoString("return held.isDestroyed"));
        Assert.True(dropped.isDestroyed);
    }

    [Fact]
    public void A_script_loads_a_bundle_and_instantiates_a_template()
    {
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            var root = new GameObject("Crate");
            var lamp = new GameObject("Lamp");
            lamp.transform.SetParent(root.transform, false);
            lamp.transform.localPosition = new Vector3(0, 2, 0);
            lamp.AddComponent<Light>().intensity = 4;
            var w = new BundleWriter("props.ab");
            w.AddAsset("assets/content/props/crate.prefab", root);
            w.AddAsset("assets/content/props/note.txt", new DataAsset("note", "hello"));
            File.WriteAllBytes(_file, w.ToArray());
        }

        _bridge.DoString("bundlePath = [[" + _file + "]]");
        // The variable bundle is left global on purpose of use: the polling chunk below unloads
        // it. A missing asset is false from Contains and nil from LoadAsset, which reaches C# as
        // null.
        var r = (object?[])_bridge.DoString("""
            bundle = EngineApi.ContentBundle.LoadFromFile(bundlePath)
            local names = bundle:GetAllAssetNames()
            local template = bundle:LoadAsset("Crate")
            local clone = EngineApi.Object.Instantiate(template)
            local lamp = clone.transform:Find("Lamp")
            local light = lamp:GetComponent("Light")
            return bundle.bundleName, #names, clone.name, lamp.localPosition.y, light.intensity,
                   bundle:LoadAsset("note").text, bundle:Contains("missing"), bundle:LoadAsset("missing")
            """, "bundle_test.lua")!;
        Assert.Equal("props.ab", r[0]);
        Assert.Equal(2L, Convert.ToInt64(r[1]));
        Assert.Equal("Crate(Clone)", r[2]);
        Assert.Equal(2.0, Convert.ToDouble(r[3]));
        Assert.Equal(4.0, Convert.ToDouble(r[4]));
        Assert.Equal("hello", r[5]);
        Assert.Equal(false, r[6]);
        Assert.Null(r[7]);
        // The template was made in the template scene, yet its clone must land in the active
        // scene, and just once.
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "Crate(Clone)");

        // over frames, the way a script's routine polls a request
        var poll = _bridge.DoString("""
            bundle:Unload(true)
            request = EngineApi.ContentBundle.LoadFromFileAsync(bundlePath)
            return request.isDone
            """, "bundle_poll.lua")!;
        Assert.Equal(false, poll);
        // Frames advance by a fixed step however fast they run, so the sleep lets real time pass
        // between polls. With 3000 frames that allows about three seconds or more before the wait
        // gives up.
        Assert.True(_runner.RunUntil(() => { Thread.Sleep(1); return _bridge.DoString("return request.isDone") is true; }, maxFrames: 3000));
        Assert.Equal("hello", _bridge.DoString("return request.bundle:LoadAsset('note').text"));
        // Has to be checked before the damaged bundle below, which logs an error by design.
        Assert.Empty(_log.Messages(LogChannel.Error));

        // a damaged bundle: nil to the script and an error naming the file
        File.WriteAllBytes(_file, new byte[] { 0x55, 0x6E, 0, 0 });
        // The comparison is made inside Lua, so true proves both that the script saw nil and that
        // the call did not raise an error.
        Assert.Equal(true, _bridge.DoString("return EngineApi.ContentBundle.LoadFromFile(bundlePath) == nil", "bundle_bad.lua"));
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains(_file));
    }
}
