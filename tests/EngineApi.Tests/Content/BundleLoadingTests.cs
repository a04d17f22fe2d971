/*
 * Builds bundles in memory with BundleWriter, loads them through ContentBundle's blocking and
 * over-frames calls, and checks the scenes, assets, log entries and errors that result.
 * LevelBundle makes the scene bundle two of the tests share; the other tests write their own.
 * Over-frames operations advance while the inherited runner steps frames, so the tests poll isDone
 * inside runner.RunUntil and read results afterwards. Loaded bundles and scene names are static
 * engine state: a bundle name can be loaded once at a time, so the order of loads and unloads
 * within a test matters.
 */
using System.Collections;
using System.IO.Compression;
using System.Numerics;
using EngineApi.Content;

namespace EngineApi.Tests.Content;

public class BundleLoadingTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder and
    /// leftovers of a broken run cannot collide with it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrery-bundles-" + Guid.NewGuid().ToString("N"));

    public BundleLoadingTests()
    {
        // LevelBundle puts a Pointer on an object, so the type is registered before any bundle is
        // written or read.
        ContentSchema.RegisterComponentType(typeof(Pointer));
        Directory.CreateDirectory(_dir);
    }

    public override void Dispose()
    {
        // The base tears the engine down first, while the test's files still exist.
        base.Dispose();
        // A folder that cannot be removed must not fail a test that passed. Only IOException is
        // swallowed; an UnauthorizedAccessException would still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the bytes of "levels.ab": scene "level1" with the roots Sun and Floor, plus the
    /// template "Crate". Marker is a child of Floor, so callers expect a rootCount of 2, not 3.
    /// </summary>
    private static byte[] LevelBundle()
    {
        GameObject a, b;
        // Objects created inside this scope go to the template scene, so building the bundle adds
        // no roots to the active one.
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            a = new GameObject("Sun");
            a.AddComponent<Light>().intensity = 2;
            b = new GameObject("Floor");
            b.transform.localPosition = new Vector3(0, -1, 0);
            var child = new GameObject("Marker");
            child.transform.SetParent(b.transform, false);
            // A reference from one scene object to another; after loading it must point at the
            // loaded Marker, not at this one.
            b.AddComponent<Pointer>().target = child.transform;
        }
        var w = new BundleWriter("levels.ab");
        // Only roots are passed; Marker travels with its parent. The scene is later found both by
        // this full path and by the short name "level1".
        w.AddScene("assets/content/scenes/level1.scene", new[] { a, b });
        w.AddAsset("assets/content/crate.prefab", BundleFixtures.Template("Crate"));
        return w.ToArray();
    }

    /// <summary>
    /// Samples progress once per resume. The isDone check comes before the Add, so the finished
    /// value is not recorded and the caller reads it from the operation itself.
    /// </summary>
    private static IEnumerator Wait(AsyncOperation op, List<float> progress)
    {
        while (!op.isDone) { progress.Add(op.progress); yield return null; }
    }

    /// <summary>
    /// Exists only because StartRoutine has to be called on a component.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void A_scene_loads_by_name_single_and_additive_blocking_and_over_frames()
    {
        var bundle = ContentBundle.LoadFromMemory(LevelBundle())!;
        Assert.Equal(new[] { "assets/content/scenes/level1.scene" }, bundle.GetAllScenePaths());

        SceneManager.LoadScene("level1");
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("level1", scene.name);
        // Roots come back in the order given to AddScene; the indexes 0 and 1 used below rely on
        // that.
        Assert.Equal(new[] { "Sun", "Floor" }, scene.GetRootGameObjects().Select(g => g.name));
        var floor = scene.GetRootGameObjects()[1];
        Assert.True(floor.activeInHierarchy);
        Assert.Same(floor.transform.Find("Marker"), floor.GetComponent<Pointer>()!.target);
        Assert.Equal(2, scene.GetRootGameObjects()[0].GetComponent<Light>()!.intensity);

        SceneManager.LoadScene("assets/content/scenes/level1.scene", SceneLoadMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);

        // over frames: decoded on a worker, then built (0.9) and activated
        var progress = new List<float>();
        var op = SceneManager.LoadSceneAsync("level1", SceneLoadMode.Additive);
        var host = new GameObject("host");
        // The host runs the waiting routine and has to outlive scene changes. It adds neither to
        // the sceneCount of 3 nor to the rootCount of 2 checked below.
        Object.KeepAcrossScenes(host);
        host.AddComponent<Host>().StartRoutine(Wait(op, progress));
        // The one-millisecond sleep gives the worker time between frames; without it the frames
        // could run out before decoding ends. The frame limit turns a hang into a failure.
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return op.isDone; }, maxFrames: 2000));
        Assert.Equal(3, SceneManager.sceneCount);
        Assert.Contains(progress, p => p > 0 && p < 1);
        Assert.Equal(1f, op.progress);

        var single = SceneManager.LoadSceneAsync("level1");
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return single.isDone; }, maxFrames: 2000));
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);

        // a second bundle with a scene of the same name takes the name; unloading the first leaves it
        var w2 = new BundleWriter("levels2.ab");
        GameObject only;
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene)) only = new GameObject("Other");
        w2.AddScene("assets/other/level1.scene", new[] { only });
        var second = ContentBundle.LoadFromMemory(w2.ToArray())!;
        // Must drop only the first bundle's claim: if it removed "level1" by name alone, the
        // LoadScene below would not find the second bundle's scene.
        bundle.Unload(false);
        SceneManager.LoadScene("level1");
        Assert.Equal("Other", SceneManager.GetActiveScene().GetRootGameObjects().Single().name);
        second.Unload(false);
        Assert.False(SceneManager.IsRegistered("level1"));
    }

    [Fact]
    public void Unload_true_destroys_what_was_loaded_and_unload_false_keeps_it()
    {
        // The three loads that succeed use the same bytes and so the same bundle name, which is
        // why each comes after the previous bundle was unloaded.
        var w = new BundleWriter("a.ab");
        w.AddAsset("assets/a/crate.png", BundleFixtures.Texture("crate"));
        w.AddAsset("assets/a/crate.prefab", BundleFixtures.Template("Crate"));
        var bytes = w.ToArray();

        var b1 = ContentBundle.LoadFromMemory(bytes)!;
        var tex = b1.LoadAsset<Texture2D>("crate")!;
        var tpl = b1.LoadAsset<GameObject>("Crate")!;
        Assert.Null(ContentBundle.LoadFromMemory(bytes));   // same name twice
        // A refused load shows as null plus a log entry, not as an exception.
        Assert.Contains(log.entries, e => e.message.Contains("'a.ab' is already loaded"));
        b1.Unload(true);
        Assert.True(tex.isDestroyed && tpl.isDestroyed);
        Assert.Empty(ContentBundle.GetAllLoadedBundles());
        Assert.Throws<InvalidOperationException>(() => b1.LoadAsset("crate"));

        var b2 = ContentBundle.LoadFromMemory(bytes)!;
        var tex2 = b2.LoadAsset<Texture2D>("crate")!;
        b2.Unload(false);
        Assert.False(tex2.isDestroyed);
        // Comparing with a texture named "x" works because the fixture's pixels do not depend on
        // its name.
        Assert.Equal(BundleFixtures.Texture("x").GetPixels32(), tex2.GetPixels32());
        var b3 = ContentBundle.LoadFromMemory(bytes)!;
        // A texture that outlived its bundle is not adopted by the next load, which decodes a copy
        // of its own.
        Assert.NotSame(tex2, b3.LoadAsset<Texture2D>("crate"));
    }

    [Fact]
    public void Unused_assets_are_destroyed_over_frames_and_used_ones_kept()
    {
        var w = new BundleWriter("u.ab");
        var used = BundleFixtures.Texture("used");
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitName)!, "m") { mainTexture = used };
        w.AddAsset("assets/u/used.png", used);
        w.AddAsset("assets/u/unused.png", BundleFixtures.Texture("unused"));
        w.AddAsset("assets/u/m.mat", mat);
        w.AddAsset("assets/u/held.png", BundleFixtures.Texture("held"));
        var b = ContentBundle.LoadFromMemory(w.ToArray())!;
        var m = b.LoadAsset<Material>("m")!;
        var unused = b.LoadAsset<Texture2D>("unused")!;
        var held = b.LoadAsset<Texture2D>("held")!;
        // This scene object keeps m in use, and m in turn keeps its main texture. The local
        // variable unused holds its texture too, but a C# reference does not count as use.
        new GameObject("thing").AddComponent<MeshRenderer>().sharedMaterial = m;
        void Hold(List<Object> roots) => roots.Add(held);
        Assets.collectingRoots += Hold;
        try
        {
            // The handler is removed in the finally block because the event is static: left in
            // place, it would go on adding held as a root in later tests.
            var op = Assets.UnloadUnusedAssets();
            Assert.True(runner.RunUntil(() => op.isDone, maxFrames: 10));
        }
        finally { Assets.collectingRoots -= Hold; }
        Assert.True(unused.isDestroyed);
        Assert.False(m.isDestroyed || m.mainTexture!.isDestroyed || held.isDestroyed);
        var again = b.LoadAsset<Texture2D>("unused")!;   // read again from the bundle
        Assert.NotSame(unused, again);

        Assets.UnloadAsset(again);
        Assert.True(again.isDestroyed);
        // UnloadAsset accepts loaded assets only; an object living in a scene is refused with an
        // exception.
        Assert.Throws<ArgumentException>(() => Assets.UnloadAsset(new GameObject("scene object")));
    }

    [Fact]
    public void Bundles_load_from_a_file_a_package_entry_and_over_frames()
    {
        var bytes = LevelBundle();
        string file = Path.Combine(_dir, "levels.ab");
        File.WriteAllBytes(file, bytes);
        string zip = Path.Combine(_dir, "game.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The two entries hold the same bytes and differ only in compression, which decides
            // the kind of source the bundle reads from.
            using (var s = z.CreateEntry("assets/bundles/levels.ab", CompressionLevel.Optimal).Open()) s.Write(bytes);
            using (var s = z.CreateEntry("assets/bundles/stored.ab", CompressionLevel.NoCompression).Open()) s.Write(bytes);
        }

        var fromFile = ContentBundle.LoadFromFile(file)!;
        Assert.Equal("levels.ab", fromFile.bundleName);
        Assert.NotNull(fromFile.LoadAsset<GameObject>("Crate"));
        fromFile.Unload(true);

        // The form is package path, "!", then the entry's path inside it. The earlier bundle had
        // to be unloaded first, as both carry the name "levels.ab".
        var fromZip = ContentBundle.LoadFromFile(zip + "!assets/bundles/levels.ab")!;
        Assert.NotNull(fromZip.LoadAsset<GameObject>("Crate"));
        Assert.IsNotType<BundleSource.FileSource>(fromZip.source);   // a compressed entry is read into memory
        fromZip.Unload(true);

        var stored = ContentBundle.LoadFromFile(zip + "!assets/bundles/stored.ab")!;
        Assert.True(Assert.IsType<BundleSource.FileSource>(stored.source).isWindow);   // a stored one in place, by range
        Assert.NotNull(stored.LoadAsset<GameObject>("Crate"));
        SceneManager.LoadScene("level1");
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);
        stored.Unload(true);

        string folder = Path.Combine(_dir, "pkg");   // a package folder (editor mode) serves the same form
        Directory.CreateDirectory(Path.Combine(folder, "assets", "bundles"));
        File.WriteAllBytes(Path.Combine(folder, "assets", "bundles", "levels.ab"), bytes);
        var fromFolder = ContentBundle.LoadFromFile(folder + "!assets/bundles/levels.ab")!;
        Assert.NotNull(fromFolder.LoadAsset<GameObject>("Crate"));
        fromFolder.Unload(true);

        Assert.Null(ContentBundle.LoadFromFile(zip + "!assets/bundles/missing.ab"));
        Assert.Contains(log.entries, e => e.message.Contains("missing.ab"));
        Assert.Null(ContentBundle.LoadFromFile(zip + "!assets/../x.ab"));

        var req = ContentBundle.LoadFromFileAsync(file);
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return req.isDone; }, maxFrames: 2000));
        Assert.Null(req.error);
        var asset = req.bundle!.LoadAssetAsync("Crate", typeof(GameObject));
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return asset.isDone; }, maxFrames: 2000));
        Assert.Equal("Crate", asset.asset!.name);
        // Blocking and over-frames loads share one cache, so both give the same object.
        Assert.Same(asset.asset, req.bundle.LoadAsset("Crate"));
        Assert.Null(req.bundle.LoadAssetAsync("nothing").asset);

        // Five bytes cannot hold the 20-byte header. The request still completes, with a null
        // bundle and the reason in error, rather than throwing.
        var bad = ContentBundle.LoadFromMemoryAsync(new byte[] { 0x55, 0x6E, 1, 2, 3 });
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return bad.isDone; }, maxFrames: 2000));
        Assert.Null(bad.bundle);
        Assert.Contains("truncated", bad.error);
    }

    [Fact]
    public void A_load_over_frames_decodes_the_assets_it_refers_to_on_the_worker_too()
    {
        var tex = BundleFixtures.Texture("t");
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitName)!, "m") { mainTexture = tex };
        var w = new BundleWriter("r.ab");
        w.AddAsset("assets/r/t.png", tex);
        w.AddAsset("assets/r/m.mat", mat);
        var quad = BundleFixtures.Quad("q");
        w.AddAsset("assets/r/q.mesh", quad);
        w.AddAsset("assets/r/spare.txt", new DataAsset("spare", "not loaded yet"));
        // Sets up the chain Holder to m to t, and Holder to q; spare is referred to by nothing.
        w.AddAsset("assets/r/holder.prefab", BundleFixtures.Template("Holder", mat, quad));
        var b = ContentBundle.LoadFromMemory(w.ToArray())!;

        var req = b.LoadAssetAsync("Holder");
        Assert.False(req.isDone);
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return req.isDone; }, maxFrames: 2000));
        var holder = (GameObject)req.asset!;
        var m = holder.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(b.LoadAsset<Material>("m"), m);
        Assert.Same(b.LoadAsset<Texture2D>("t"), m.mainTexture);
        Assert.Equal(tex.GetPixels32(), ((Texture2D)m.mainTexture!).GetPixels32());
        // Nothing decoded ahead may be left over once the holder is built.
        Assert.Equal(0, b.predecodedCount);
        Assert.Equal(new Object[] { holder }, req.allAssets);

        var late = b.LoadAssetAsync("t");   // already loaded: done at once, no second copy
        Assert.True(late.isDone);
        Assert.Same(m.mainTexture, late.asset);

        // Spare has not been loaded, so this request is still pending when the bundle goes; it
        // must end with an error instead of hanging.
        var orphan = b.LoadAssetAsync("spare");
        b.Unload(true);
        Assert.True(runner.RunUntil(() => { Thread.Sleep(1); return orphan.isDone; }, maxFrames: 2000));
        Assert.Null(orphan.asset);
        Assert.Contains("unloaded", orphan.error);
    }

    [Fact]
    public void The_manifest_answers_bundles_dependencies_and_variants()
    {
        // Each tuple is a name, its direct dependencies and its full list. The props bundles need
        // ui.ab directly and common.ab only through it.
        var m = new BundleManifest(new[]
        {
            ("ui.ab", new[] { "common.ab" }, new[] { "common.ab" }),
            ("props.ab.hd", new[] { "ui.ab" }, new[] { "ui.ab", "common.ab" }),
            ("props.ab.sd", new[] { "ui.ab" }, new[] { "ui.ab", "common.ab" }),
            ("common.ab", Array.Empty<string>(), Array.Empty<string>()),
        });
        var w = new BundleWriter("bundles.bin");
        w.AddAsset("AssetBundleManifest", m);
        var loaded = ContentBundle.LoadFromMemory(w.ToArray())!.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "props.ab.hd", "props.ab.sd" }, loaded.GetAllAssetBundlesWithVariant());
        Assert.Equal(new[] { "ui.ab", "common.ab" }, loaded.GetAllDependencies("props.ab.sd"));
        Assert.Equal(new[] { "ui.ab" }, loaded.GetDirectDependencies("props.ab.hd"));
        // An unknown name gives an empty list, not null or an exception.
        Assert.Empty(loaded.GetAllDependencies("unknown.ab"));
        Assert.Equal(4, loaded.GetAllAssetBundles().Length);
    }
}
