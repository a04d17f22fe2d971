/*
 * Tests BundleHelper, the static front that turns game names into bundle uris and loads bundles,
 * templates and scenes from them. BundleHelperFixture resets the static state before and after a
 * test, supplies a frame runner and writes a small set of bundles that depend on one shared
 * material. Synchronous calls can be checked at once; asynchronous ones need App() first and then
 * frames, run through FramesUntil or a loop, until their callback has fired. The Lua class drives
 * the same operations through a script and polls its globals for the asynchronous results.
 */
using System.Collections;
using EngineApi;
using EngineApi.Content;

namespace Orrery.Tests.content;

/// <summary>An application component whose first frame does not boot: the asset helper needs only its routine runner.</summary>
internal sealed class RoutineOnlyApp : OrreryApp
{
    /// <summary>
    /// Left empty without calling the base, so adding the component starts no boot sequence in a
    /// test.
    /// </summary>
    protected override void OnFirstFrame() { }
}

/// <summary>Bundles of templates, a scene and a shared material, written by our writer into the raw root.</summary>
public abstract class BundleHelperFixture : BundleCacheFixture
{
    protected readonly HeadlessRunner runner;

    protected BundleHelperFixture()
    {
        // These statics outlive a test, so they are put in a known state before the runner is made
        // as well as in Dispose.
        FrameLoop.Reset();
        // A fixed step of 1/60 second makes frame time independent of how fast the machine runs;
        // work on other threads still takes real time.
        runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        Time.clock = clock;
        OrreryApp.Instance = null;
        BundleHelper.uriPrefix = null;
        BundleConfig.Reset();
    }

    /// <summary>
    /// Clears the static state set up by the constructor or changed by a test, before the base
    /// class does its own cleaning.
    /// </summary>
    public override void Dispose()
    {
        BundleHelper.uriPrefix = null;
        BundleConfig.Reset();
        OrreryApp.Instance = null;
        FrameLoop.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Call this before any asynchronous BundleHelper operation; without the component those calls
    /// log NoAppMessage and do nothing.
    /// </summary>
    protected static OrreryApp App() => new GameObject(OrreryApp.GAME_OBJECT_NAME).AddComponent<RoutineOnlyApp>();

    /// <summary>effects/misc/explosion.ab (template "Explosion", texture "Flash") and levels/arena.ab (scene
    /// "arena"), both needing shared/materials.ab (material "wood"), with the manifest.</summary>
    protected void WriteEffects()
    {
        var material = new Material(Shader.Find("Orrery/Standard")!) { name = "wood" };
        var shared = new BundleWriter("shared/materials.ab");
        shared.AddAsset("assets/shared/wood.mat", material);
        WriteRaw("shared/materials.ab", shared.ToArray());
        GameObject template, sceneRoot;
        // Objects made in this block go to the template scene, not the active one, so they do not
        // add to the root count that some tests compare.
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            template = new GameObject("Explosion");
            template.AddComponent<MeshRenderer>().sharedMaterial = material;
            sceneRoot = new GameObject("BlastRoot");
            sceneRoot.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        var fx = new BundleWriter("effects/misc/explosion.ab");
        // The file name is lower case while the object is named "Explosion"; LoadAndCreate asks
        // for the last part of the game name in its own case.
        fx.AddAsset("assets/effects/explosion.tpl", template);
        fx.AddAsset("assets/effects/flash.png", new Texture2D(2, 2) { name = "Flash" });
        fx.AddDependency("shared/materials.ab");
        // Tells the writer that the material lives in another bundle, so a reference is stored for
        // it; null for any other object means it has no external home. The delegate is used again
        // below because the scene needs the same material.
        fx.resolveExternal = o => o == material ? new AssetReference("shared/materials.ab", "assets/shared/wood.mat") : null;
        WriteRaw("effects/misc/explosion.ab", fx.ToArray());
        var level = new BundleWriter("levels/arena.ab");
        level.AddScene("assets/levels/arena.scene", [sceneRoot]);
        level.AddDependency("shared/materials.ab");
        level.resolveExternal = fx.resolveExternal;
        WriteRaw("levels/arena.ab", level.ToArray());
        // The dependency is given here as well as in the writers; the shared bundle is listed with
        // none of its own.
        WriteManifest([("effects/misc/explosion.ab", ["shared/materials.ab"]), ("levels/arena.ab", ["shared/materials.ab"]), ("shared/materials.ab", [])]);
        // The source objects are destroyed once written, so a later GameObject.Find("BlastRoot")
        // can succeed only through the loaded scene.
        EngineApi.Object.DestroyImmediate(template);
        EngineApi.Object.DestroyImmediate(sceneRoot);
    }

    /// <summary>
    /// Creates missing folders, since uris contain subfolders, and overwrites a file already there,
    /// which lets a test replace an earlier one.
    /// </summary>
    protected void WriteRaw(string uri, byte[] bytes)
    {
        string file = Path.Combine(raw, uri);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Frames until <paramref name="done"/> holds (bundles open on workers: real time passes too).</summary>
    protected int FramesUntil(Func<bool> done, int max = 2000)
    {
        // The condition is tested after a frame, so at least one frame runs even if it already
        // holds. The result counts frames from 1: a condition met during the third frame returns
        // 3, and one still unmet after max frames raises.
        for (int f = 1; f <= max; f++)
        {
            runner.RunFrame();
            if (done()) return f;
            Thread.Sleep(1);
        }
        throw new TimeoutException("not done after " + max + " frames");
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which these tests need
/// because they share static managers.
/// </summary>
[Collection(FilesCollection.Name)]
public class BundleHelperTests : BundleHelperFixture
{
    /// <summary>
    /// The rule behind the rows: prefix and name are joined and lower-cased, and ".ab" is added
    /// unless the text already contains it. That check looks at the text before lower-casing, so
    /// "UI/Main.AB" does not count as having the extension and ends as "ui/main.ab.ab".
    /// </summary>
    [Theory]
    [InlineData(null, "UI/Main", "ui/main.ab")]
    [InlineData("bundles/", "UI/Main", "bundles/ui/main.ab")]
    [InlineData(null, "ui/main.ab", "ui/main.ab")]
    [InlineData(null, "ui/x.abc", "ui/x.abc")]                   // the extension anywhere in the text counts
    [InlineData(null, "UI/Main.AB", "ui/main.ab.ab")]             // ... in its own case only
    [InlineData("Pre/", "a", "pre/a.ab")]                          // the prefix is lower-cased with the rest
    public void Names_normalise_into_bundle_uris(string? prefix, string name, string uri)
    {
        BundleHelper.uriPrefix = prefix;
        Assert.Equal(uri, BundleHelper.fixBundleUri(name));
        Assert.Equal(uri, BundleHelper.fixBundleUri(name));            // remembered, the same answer
    }

    /// <summary>
    /// Uris are remembered by name, so setting the prefix has to make the remembered answers
    /// invalid; otherwise the second call here would still return the first uri.
    /// </summary>
    [Fact]
    public void A_new_prefix_changes_every_later_uri_and_asset_names_keep_their_case()
    {
        Assert.Equal("ui/main.ab", BundleHelper.fixBundleUri("UI/Main"));
        BundleHelper.uriPrefix = "bundles/";
        Assert.Equal("bundles/ui/main.ab", BundleHelper.fixBundleUri("UI/Main"));
        BundleHelper.uriPrefix = null;
        Assert.Equal("ui/main.ab", BundleHelper.fixBundleUri("UI/Main"));
        // The asset name is the part after the last slash, or the whole text if there is none.
        // Case is kept because templates and scenes are found by their exact names.
        Assert.Equal("Explosion", BundleHelper.getAssetName("Effects/Misc/Explosion"));
        Assert.Equal("crate", BundleHelper.getAssetName("crate"));
    }

    [Fact]
    public void Load_takes_game_names_and_LoadAndCreate_clones_the_template_after_its_dependencies()
    {
        WriteBundle("ui/main.ab", "hello");
        AssetBundleRef entry = BundleHelper.Load("UI/Main", 30)!;
        Assert.Equal("ui/main.ab", entry.uri);
        Assert.Same(entry, BundleHelper.Load("ui/main.ab", 30));
        // A third spelling reaches the same entry, because unloading normalises the name as
        // loading does.
        BundleHelper.Unload("UI/MAIN", true);
        Assert.Null(BundleManager.GetBundleRef("ui/main.ab"));

        WriteEffects();
        GameObject clone = BundleHelper.LoadAndCreate("Effects/Misc/Explosion", 0);
        Assert.Equal("Explosion(Clone)", clone.name);
        Assert.Equal("wood", clone.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        // The dependency stands first in the list: it was loaded before the bundle that needs it.
        Assert.Equal(["shared/materials.ab", "effects/misc/explosion.ab"], BundleManager.ListAssetBundleUris);
        Assert.True(BundleManager.GetBundleRef("shared/materials.ab")!.parentBundles!.ContainsKey("effects/misc/explosion.ab"));
        // The bundle is reused, but the second call must still produce a separate clone.
        Assert.NotSame(clone, BundleHelper.LoadAndCreate("effects/misc/explosion", 0));
        Assert.Equal(["shared/materials.ab"], BundleHelper.GetAllDependencies("Effects/Misc/Explosion"));
        Assert.Equal("effects/misc/explosion.ab", BundleHelper.GetRealBundlePath("Effects/Misc/Explosion"));
    }

    [Fact]
    public void LoadAndCreate_of_a_bundle_that_does_not_load_raises_naming_it()
    {
        WriteEffects();
        File.WriteAllBytes(Path.Combine(raw, "effects/misc/broken.ab"), [0x55, 0x6E, 0, 0]);   // damaged
        var e = Assert.Throws<InvalidOperationException>(() => BundleHelper.LoadAndCreate("Effects/Misc/Broken", 0));
        Assert.Equal("LoadAndCreate: bundle effects/misc/broken.ab could not be loaded (for Effects/Misc/Broken)", e.Message);
        Assert.Contains("BundleManager: creating bundle from uri failed! effects/misc/broken.ab", Errors);
        Assert.Throws<FileNotFoundException>(() => BundleHelper.LoadAndCreate("absent/thing", 0));   // no file at all: the cache's error
    }

    [Fact]
    public void LoadAndCreate_without_a_template_of_that_name_raises_and_creates_nothing()
    {
        WriteEffects();
        // Counted after the setup, so the comparison at the end shows whether either failed call
        // left an object in the active scene.
        int before = SceneManager.GetActiveScene().rootCount;
        // a bundle whose asset of the name is a texture, and one holding nothing of its name
        var w = new BundleWriter("flash.ab");
        w.AddAsset("assets/flash.png", new Texture2D(2, 2) { name = "Flash" });
        WriteRaw("flash.ab", w.ToArray());
        // This bundle holds just the texture "Flash", so looking for "Smoke" in it finds nothing.
        // flash.ab covers the other case, where the name is found but is not a template.
        WriteRaw("ui/smoke.ab", w.ToArray().Length > 0 ? Rename(w, "ui/smoke.ab") : []);
        var notTemplate = Assert.Throws<InvalidOperationException>(() => BundleHelper.LoadAndCreate("Flash", 0));
        Assert.Equal("LoadAndCreate: Flash in bundle flash.ab is a Texture2D, not a template", notTemplate.Message);
        var noSuch = Assert.Throws<InvalidOperationException>(() => BundleHelper.LoadAndCreate("UI/Smoke", 0));
        Assert.Equal("LoadAndCreate: bundle ui/smoke.ab has no template Smoke", noSuch.Message);
        Assert.Equal(before, SceneManager.GetActiveScene().rootCount);
    }

    /// <summary>
    /// A writer gets its bundle name in the constructor, so the same texture under another name
    /// takes a new writer.
    /// </summary>
    private static byte[] Rename(BundleWriter from, string name)
    {
        var w = new BundleWriter(name);
        w.AddAsset("assets/flash.png", new Texture2D(2, 2) { name = "Flash" });
        return w.ToArray();
    }

    /// <summary>
    /// The list covers the asynchronous calls with and without a progress callback. Each one must
    /// log the error once, call nothing back and leave no bundle loaded.
    /// </summary>
    [Fact]
    public void Without_the_application_component_every_routine_is_dropped_with_the_error_line()
    {
        WriteEffects();
        int called = 0;
        Action[] starts =
        [
            () => BundleHelper.LoadAsync("effects/misc/explosion", 0, _ => called++),
            () => BundleHelper.LoadWithDependenciesAsync("effects/misc/explosion", 0, _ => called++),
            () => BundleHelper.LoadWithDependenciesAsync("effects/misc/explosion", 0, _ => called++, (_, _) => called++),
            () => BundleHelper.LoadLevelAsync("levels/arena", 0, () => called++),
            () => BundleHelper.LoadLevelAdditiveAsync("levels/arena", 0, () => called++, (_, _) => called++),
            () => BundleHelper.UnloadAllUnsuedAssetsAsync(() => called++),
        ];
        foreach (Action start in starts)
        {
            start();
            LogUtil.Info("next");                 // the log writes a run of one error line once
        }
        // Running frames gives a routine that had been started after all the time to call back or
        // load a bundle, which the checks below would then show.
        for (int i = 0; i < 10; i++) { runner.RunFrame(); Thread.Sleep(1); }

        Assert.Equal(Enumerable.Repeat(BundleHelper.NoAppMessage, 6), Errors);
        Assert.Equal(0, called);
        Assert.Empty(BundleManager.DictAssetBundleRefs);
    }

    [Fact]
    public void A_failing_load_calls_back_once_with_null_and_a_good_one_with_its_entry()
    {
        App();
        WriteEffects();
        File.WriteAllBytes(Path.Combine(raw, "bad.ab"), [0x55, 0x6E, 0, 0]);
        var got = new List<AssetBundleRef?>();
        BundleHelper.LoadAsync("Bad", 0, r => got.Add(r));
        FramesUntil(() => got.Count > 0);
        // Extra frames after the first callback would reveal a second one; the list must still
        // hold exactly one null.
        for (int i = 0; i < 5; i++) runner.RunFrame();
        Assert.Equal([null], got);
        Assert.Contains("BundleManager: creating bundle from uri failed! bad.ab", Errors);

        var progress = new List<(AsyncLoadingType, float)>();
        AssetBundleRef? fx = null;
        BundleHelper.LoadWithDependenciesAsync("Effects/Misc/Explosion", 0, r => fx = r, (k, p) => progress.Add((k, p)));
        FramesUntil(() => fx is not null);
        Assert.Equal("effects/misc/explosion.ab", fx!.uri);
        Assert.NotNull(BundleManager.GetBundleRef("shared/materials.ab"));
        // Loading a bundle with its dependencies involves no scene, so progress is reported under
        // the one kind.
        Assert.All(progress, p => Assert.Equal(AsyncLoadingType.AssetBundle, p.Item1));
        // The last report before the callback must be complete, so a progress bar driven by it
        // ends full.
        Assert.Equal(1f, progress[^1].Item2);
    }

    [Fact]
    public void Scenes_load_by_their_game_name_replacing_or_adding_and_unused_assets_are_swept()
    {
        App();
        WriteEffects();
        // The callbacks store the current frame number, so -1 means not called yet.
        int added = -1, replaced = -1, swept = -1, frame = 0;
        var kinds = new List<AsyncLoadingType>();
        // The folder's case does not matter because the uri is lower-cased, but the last part is
        // also the scene's name and has to match "arena" exactly.
        BundleHelper.LoadLevelAdditiveAsync("Levels/arena", 0, () => added = frame, (k, _) => kinds.Add(k));
        while (added < 0) { frame++; runner.RunFrame(); Thread.Sleep(1); Assert.True(frame < 2000, string.Join("\n", log.entries.Select(e => e.channel + " " + e.message))); }
        Assert.NotNull(BundleManager.GetBundleRef("shared/materials.ab"));       // the bundle with its dependencies first
        Assert.NotNull(SceneManager.GetSceneByName("arena"));
        Assert.NotNull(GameObject.Find("BlastRoot"));
        // Progress starts with the bundles and ends with the scene, in the order the work is done.
        Assert.Equal(AsyncLoadingType.AssetBundle, kinds[0]);
        Assert.Equal(AsyncLoadingType.Scene, kinds[^1]);

        // the bundle is loaded now: the replacing load needs nothing more
        BundleHelper.LoadLevelAsync("levels/arena", 0, () => replaced = frame, null);
        // The limit of 2000 frames is counted from here, so frames spent on the first load do not
        // use it up.
        int start = frame;
        // the scene is made on a worker: frames are given time, as the first load's are, or a busy machine's
        // worker is still at it after 50 frames that took no time at all
        while (replaced < 0) { frame++; runner.RunFrame(); Thread.Sleep(1); Assert.True(frame < start + 2000, string.Join("\n", log.entries.Select(e => e.channel + " " + e.message))); }
        Assert.Equal("arena", SceneManager.GetActiveScene().name);
        // The replacing load removed the scene that was active and the copy added earlier, leaving
        // one.
        Assert.Equal(1, SceneManager.sceneCount);

        // No bundle was written under this path; the call works because the scene "arena" is
        // already known from the loaded bundle and is found by the last part of the name.
        BundleHelper.LoadLevelAdditive("any/where/arena", 0);                    // outside a frame: at once
        Assert.Equal(2, SceneManager.sceneCount);
        // The uri is the same after lower-casing, so the bundle is found; the scene lookup then
        // fails because "Arena" differs in case.
        var unknown = Assert.Throws<ArgumentException>(() => BundleHelper.LoadLevel("levels/Arena", 0));
        Assert.Contains("Scene 'Arena' is not registered", unknown.Message);

        BundleHelper.UnloadAllUnsuedAssetsAsync(() => swept = frame);
        start = frame;
        while (swept < 0) { frame++; runner.RunFrame(); Thread.Sleep(1); Assert.True(frame < start + 2000); }
        Assert.Empty(Errors);
    }
}

/// <summary>Every operation of the asset helper called from a script on a real VM.</summary>
[Collection(FilesCollection.Name)]
public class BundleHelperLuaTests : BundleHelperFixture
{
    [Fact]
    public void A_script_reaches_every_operation_of_the_asset_helper()
    {
        var bridge = BoundBridge.Bind(runner);
        // Set again after binding, so that the script's calls run on the fixture's clock.
        Time.clock = clock;
        App();
        WriteEffects();
        // Written after WriteEffects, which writes a manifest of its own, to add two variants of
        // ui/atlas.ab. They need no files, because the script asks only for the resolved path.
        WriteManifest([("effects/misc/explosion.ab", ["shared/materials.ab"]), ("levels/arena.ab", ["shared/materials.ab"]),
            ("shared/materials.ab", []), ("ui/atlas.ab.hd", []), ("ui/atlas.ab.sd", [])], "ui/atlas.ab.hd", "ui/atlas.ab.sd");

        // The synchronous results go into out in call order and come back joined by "|". The
        // prefix must be set back to nil before the first load, or "effects/" would be put in
        // front of every uri. Callbacks run after the script has returned, so they leave their
        // results in globals that later scripts read.
        var r = bridge.DoString("""
            local H = Orrery.BundleHelper
            local out = {}
            H.uriPrefix = "Effects/"
            out[#out + 1] = H.uriPrefix
            H.uriPrefix = nil
            local clone = H.LoadAndCreate("Effects/Misc/Explosion", 30)
            out[#out + 1] = clone.name
            out[#out + 1] = H.GetAllDependencies("Effects/Misc/Explosion")[1]
            H.SetBundleVariants({ "quality", "sd" })
            out[#out + 1] = H.GetRealBundlePath("UI/Atlas")
            out[#out + 1] = tostring(H.LoadAssetInEditor("x", 0, EngineApi.Texture2D) == nil)
            out[#out + 1] = H.Load("levels/arena", 0).uri
            out[#out + 1] = Orrery.AsyncLoadingType.Scene
            out[#out + 1] = H.LoadWithDependencies("Levels/Arena", 0).uri
            H.LoadLevelAdditive("Levels/arena", 0)
            out[#out + 1] = tostring(EngineApi.SceneManager.GetSceneByName("arena") ~= nil)
            H.UnloadDeadBundles()
            H.UnloadDeadBundles(false)
            H.UnloadDeadBundles(false, 4)
            H.Unload("Effects/Misc/Explosion", false)
            out[#out + 1] = tostring(H.Load("shared/materials", 0) ~= nil)
            H.LoadLevel("levels/arena", 0)
            H.LoadAsync("Effects/Misc/Explosion", 0, function(e) done = "callback " .. e.uri end)
            H.LoadWithDependenciesAsync("Effects/Misc/Explosion", 0, function(e) withProgress = e.uri end,
              function(kind, p) lastKind = kind end)
            H.LoadLevelAsync("levels/arena", 0, function() level = true end, function(kind, p) kinds = (kinds or "") .. kind end)
            H.UnloadAllUnsuedAssetsAsync(function() swept = true end)
            return table.concat(out, "|")
            """, "helper.lua");
        // The prefix is read back in the case it was set, the "sd" variant is the one chosen, and
        // the enum value Scene reaches the script as the number 3.
        Assert.Equal("Effects/|Explosion(Clone)|shared/materials.ab|ui/atlas.ab.sd|true|levels/arena.ab|3|levels/arena.ab|true|true", r);
        // The four globals are set by separate callbacks in no assumed order, so the wait ends
        // when all of them are there.
        FramesUntil(() => bridge.DoString("return done ~= nil and withProgress ~= nil and level and swept", "poll.lua") is true);
        Assert.Equal("callback effects/misc/explosion.ab", bridge.DoString("return done", "done.lua"));
        // Lua integers arrive as long, hence 2L, which is the AssetBundle kind last reported to
        // the progress function.
        Assert.Equal(["effects/misc/explosion.ab", 2L], (object?[])bridge.DoString("return withProgress, lastKind", "progress.lua")!);
        Assert.Empty(Errors);

        // One reset from the script must empty both the bundle cache and the lookup tables.
        bridge.DoString("Orrery.BundleHelper.Reset()", "reset.lua");
        Assert.Empty(BundleManager.DictAssetBundleRefs);
        Assert.Null(BundleConfig.instance);
    }
}
