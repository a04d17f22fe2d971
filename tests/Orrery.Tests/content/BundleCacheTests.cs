/*
 * Holds the fixture for the bundle cache tests and the tests of loading, time to live,
 * dependencies, variants, sweeps, histories, web loads and use from Lua. The fixture writes real
 * bundle files into a storage root, swaps in a manual clock and empties the static BundleManager
 * before and after each test. Tests write their files first, then load, and step resumable loads
 * with RunFrames. Much of what the cache does is observed through its log lines, so their wording
 * and order are part of what is checked.
 */
using System.Collections;
using EngineApi;
using EngineApi.Content;
using Orrery.Lua;

namespace Orrery.Tests.content;

/// <summary>Real bundles written by our writer into a raw storage root, a manual real-time clock, and the
/// cache emptied around each test.</summary>
public abstract class BundleCacheFixture : FileRoots
{
    /// <summary>
    /// Time stands still at 50 unless a test moves it, so results are exact: a load with a limit of
    /// 30 ends at 80, and histories record 50.
    /// </summary>
    protected readonly ManualClock clock = new() { seconds = 50 };
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the clock that was in
    /// force before the swap.
    /// </summary>
    private readonly IClock _clock = Time.clock;

    protected BundleCacheFixture()
    {
        Time.clock = clock;
        // Makes a bare uri such as "a/b.ab" resolve to a file under the raw root.
        FileUtils.AddSearchPath(raw + "/");
        // Trace brings out the load lines that tests look for; at Debug a repeated load takes the
        // remembered hit path instead.
        LogUtil.level = LogUtil.LogLevel.Trace;
        BundleManager.Forget();
    }

    /// <summary>
    /// The cache, the encoder's keys and the clock are static, so each is put back here; otherwise
    /// a key changed by one test would reach the next.
    /// </summary>
    public override void Dispose()
    {
        BundleManager.Forget();
        BundleEncoder.ResetKeys();
        Time.clock = _clock;
        base.Dispose();
    }

    /// <summary>Builds a bundle holding one text asset per name (short name = the name) with the content builder
    /// `orrery build` runs, from a content folder of its own, and puts it at raw/uri. A name the layout cannot
    /// give a bundle (a variant's "name.ab.hd", the manifest's) is written by the same writer the builder uses.</summary>
    protected byte[] WriteBundle(string uri, params string[] assets)
    {
        // "a/b.ab" goes through the content builder, while "ui/main.ab.hd" and "bundles.bin" do
        // not end in ".ab" and are written directly.
        byte[] bytes = uri.EndsWith(".ab", StringComparison.Ordinal) ? Built(uri, assets) : Written(uri, assets);
        string file = Path.Combine(raw, uri);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    /// <summary>
    /// Each call gets a folder with a random suffix, because the bundle takes in the whole data
    /// folder: a shared one would mix in assets from an earlier call.
    /// </summary>
    private byte[] Built(string uri, string[] assets)
    {
        string game = Path.Combine(root, "src-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(game, "content");
        Directory.CreateDirectory(Path.Combine(content, "data"));
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), "bundles:\n  - name: " + uri + "\n    include: [data]\n");
        foreach (string a in assets) File.WriteAllText(Path.Combine(content, "data", a + ".txt"), "text of " + a);
        var result = new Orrery.Content.Pipeline.Bundles.ContentBuilder(game, null).Build()
            ?? throw new InvalidOperationException("the content build of " + uri + " made nothing");
        // The build keys its output by path, with the bundle's uri under "bundles/".
        return result.entries["bundles/" + uri];
    }

    private static byte[] Written(string uri, string[] assets)
    {
        var writer = new BundleWriter(uri);
        foreach (string a in assets) writer.AddAsset("assets/content/" + a + ".txt", new DataAsset(a, "text of " + a));
        return writer.ToArray();
    }

    /// <summary>
    /// Writes bundles.bin at the raw root, where the cache looks for its manifest. The one list
    /// given per bundle fills both dependency lists of its entry, so pass the complete set, and an
    /// empty list for a bundle without dependencies.
    /// </summary>
    protected void WriteManifest(IEnumerable<(string bundle, string[] all)> entries, params string[] variants)
    {
        var writer = new BundleWriter("bundles.bin");
        writer.AddAsset("assets/assetbundlemanifest", new BundleManifest(entries.Select(e => (e.bundle, e.all, e.all)), variants));
        File.WriteAllBytes(Path.Combine(raw, "bundles.bin"), writer.ToArray());
    }

    /// <summary>
    /// Keeps the order of logging, so a test can compare a whole sequence as well as a count.
    /// </summary>
    protected string[] Lines(LogChannel channel, string prefix) => log.Messages(channel).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Steps routines together, one step each a frame, with the main-thread queue drained before each
    /// frame, until all end; returns the number of frames.</summary>
    protected static int RunFrames(params IEnumerator[] routines)
    {
        var running = routines.ToList();
        int frames = 0;
        while (running.Count > 0)
        {
            // Turns a load that does not end into a failure instead of a hung test run.
            if (++frames > 2000) throw new TimeoutException("routines still running after 2000 frames");
            // Asset requests finish on the main thread, so the queue is drained first and the
            // routines see the results in the same frame.
            MainThreadDispatcher.Drain();
            // Steps the routines in the order given and drops those that ended. Yielded values are
            // ignored, so a routine that yields another one does not get it run.
            running.RemoveAll(r => !r.MoveNext());
            // Gives worker threads time to get on; without the pause the 2000 frames could pass
            // before a file was opened.
            if (running.Count > 0) Thread.Sleep(1);
        }
        return frames;
    }
}

[Collection(FilesCollection.Name)]
public class BundleCacheTests : BundleCacheFixture
{
    [Fact]
    public void Loading_twice_gives_one_entry_refreshed_and_one_load_in_the_history()
    {
        WriteBundle("a/b.ab", "hello");
        AssetBundleRef? first = BundleManager.Load("a/b.ab", 30);
        // Read now because both loads return the same object: the end is 80 here and must be later
        // after the load at 55.
        double end = first!.EndTime;
        clock.Advance(5);
        AssetBundleRef? second = BundleManager.Load("a/b.ab", 30);

        Assert.Same(first, second);
        Assert.True(second!.EndTime > end);
        Assert.Equal("text of hello", ((DataAsset)second.LoadAsset("hello")!).text);
        Assert.Single(Lines(LogChannel.Log, "BundleManager: Load "));
        AssetBundleLoadHistory h = BundleManager.GetLoadHistory("a/b.ab")!;
        // Only the load that created the entry is recorded, at 50; -1 marks a slot not yet used.
        Assert.Equal([50, -1], h.loadTimes);
        Assert.Equal(["a/b.ab"], BundleManager.ListAssetBundleUris);
    }

    [Fact]
    public void A_variant_and_its_plain_name_share_one_entry()
    {
        WriteBundle("ui/main.ab.hd", "hd");
        AssetBundleRef? hd = BundleManager.Load("ui/main.ab.hd", 0);
        // Only the ".hd" file exists on disk, so the plain name can succeed only by finding the
        // entry under the shared key "ui/main".
        Assert.Same(hd, BundleManager.Load("ui/main.ab", 0));
        Assert.True(BundleManager.DictAssetBundleRefs.ContainsKey("ui/main"));
    }

    [Theory]
    [InlineData(0, 0, 100_000_000)]        // no limit
    [InlineData(-1, -1, 100_000_000)]
    [InlineData(60, 60, 60)]
    public void The_time_to_live_sets_the_end_time(int ttl, int expectedSeconds, float ahead)
    {
        WriteBundle("t.ab", "x");
        AssetBundleRef abRef = BundleManager.Load("t.ab", ttl)!;
        Assert.Equal(expectedSeconds, abRef.SecondsToLive);
        // The sum is made in float and then widened. Floats near 100 million are 8 apart, so 50 +
        // 100,000,000 gives 100,000,048; a sum made in double would not match.
        Assert.Equal((double)(50f + ahead), abRef.EndTime);
        Assert.False(abRef.Dead);
    }

    [Fact]
    public void Loading_a_cached_bundle_with_ttl_minus_one_lifts_its_limit_and_60_keeps_it()
    {
        WriteBundle("t.ab", "x");
        AssetBundleRef abRef = BundleManager.Load("t.ab", 30)!;
        // A positive value does not replace the limit of an entry already cached; the -1 below
        // does.
        BundleManager.Load("t.ab", 60);
        Assert.Equal(30, abRef.SecondsToLive);
        BundleManager.Load("t.ab", -1);
        Assert.Equal(-1, abRef.SecondsToLive);
        Assert.Equal((double)(50f + 100_000_000f), abRef.EndTime);
    }

    [Fact]
    public void Patterns_apply_in_insertion_order_and_a_miss_is_remembered_until_Reset()
    {
        // The first pattern added that matches wins, not the longest: "effect" gives 10 although
        // "effect/boss" fits more closely.
        BundleManager.SetPatternTTLSettings("effect", 10);
        BundleManager.SetPatternTTLSettings("effect/boss", 300);
        int ttl = 5;
        BundleManager.GetTTLSettings("effect/boss/x.ab", ref ttl);
        Assert.Equal(10, ttl);
        Assert.Contains("GetTTLSettingsPattern:effect/boss/x.ab=10", log.Messages(LogChannel.Log));
        // The ref argument carries the caller's default in and the setting out, so it is put back
        // to 5 to show that the second call really sets it.
        ttl = 5;
        BundleManager.GetTTLSettings("effect/boss/x.ab", ref ttl);       // stored under its normalised form
        Assert.Contains("GetTTLSettings:effect/boss/x.ab=10", log.Messages(LogChannel.Log));

        ttl = 7;
        BundleManager.GetTTLSettings("ui/hud.ab", ref ttl);
        Assert.Contains("[GetTTLSettings]ui/hud.ab has no ttl settings", log.Messages(LogChannel.Log));
        // The miss above was stored for this name, so a pattern added later does not reach it and
        // ttl stays 7.
        BundleManager.SetPatternTTLSettings("hud", 99);
        BundleManager.GetTTLSettings("ui/hud.ab", ref ttl);
        Assert.Equal(7, ttl);

        // Reset drops the remembered miss, so the name is matched against the patterns again and
        // gets 99.
        BundleManager.Reset();
        BundleManager.SetPatternTTLSettings("hud", 99);
        BundleManager.GetTTLSettings("ui/hud.ab", ref ttl);
        Assert.Equal(99, ttl);
    }

    [Fact]
    public void Repeated_loads_without_tracing_resolve_the_time_to_live_as_the_first_did()
    {
        LogUtil.level = LogUtil.LogLevel.Debug;                            // the remembered hit path
        WriteBundle("fx/a.ab", "x");
        WriteBundle("ui/b.ab", "x");
        BundleManager.SetPatternTTLSettings("fx", 10);
        AssetBundleRef fx = BundleManager.Load("fx/a.ab", -1)!;
        Assert.Equal(10, fx.SecondsToLive);
        // The clock goes to 54, so the refreshed end is 54 + 10 = 64, still by the pattern's
        // limit.
        clock.Advance(4);
        Assert.Same(fx, BundleManager.Load("fx/a.ab", -1));                // the pattern still wins over -1
        Assert.Equal(10, fx.SecondsToLive);
        Assert.Equal((double)(54f + 10f), fx.EndTime);

        AssetBundleRef ui = BundleManager.Load("ui/b.ab", 30)!;
        BundleManager.Load("ui/b.ab", 30);
        BundleManager.Load("ui/b.ab", -1);                                 // no setting: the caller's -1 lifts the limit
        Assert.Equal(-1, ui.SecondsToLive);
        BundleManager.SetTTLSettings("ui/b.ab", 45);
        BundleManager.Load("ui/b.ab", -1);
        Assert.Equal(-1, ui.SecondsToLive);                                // 45 is not negative: the entry keeps its own
        // With the old entry gone, the next load builds a new one, which takes the stored 45 over
        // the caller's -1.
        BundleManager.Unload("ui/b.ab", true);
        Assert.Equal(45, BundleManager.Load("ui/b.ab", -1)!.SecondsToLive);
    }

    [Fact]
    public void Two_resumable_loads_of_one_bundle_in_one_frame_create_it_once()
    {
        WriteBundle("fx/boom.ab", "boom");
        AssetBundleRef? a = null, b = null;
        // Both routines take their first step in the same frame: one starts the load, and the
        // other finds it running, waits and receives the same entry.
        RunFrames(BundleManager.LoadAsync("fx/boom.ab", 0, r => a = r), BundleManager.LoadAsync("fx/boom.ab", 0, r => b = r));

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Single(Lines(LogChannel.Log, "BundleManager: LoadAsyncWithNoCallback "));
        Assert.NotEmpty(Lines(LogChannel.Log, "BundleManager: is already Loading fx/boom"));
        // The log shows one load; this confirms that one bundle is open as well.
        Assert.Single(ContentBundle.GetAllLoadedBundles(), x => x.bundleName == "fx/boom.ab");
        Assert.Equal("text of boom", ((DataAsset)a!.LoadAsset("boom")!).text);
    }

    /// <summary>
    /// The order of the errors is fixed: first the file route gives up and names its cause, then
    /// the memory route cannot read the data, and only then is the exception raised.
    /// </summary>
    [Fact]
    public void A_missing_bundle_file_gives_the_fallback_lines_in_order_then_raises()
    {
        var e = Assert.Throws<FileNotFoundException>(() => BundleEncoder.CreateBundleFromFile("nowhere.ab"));
        Assert.Equal("DecodeBundleFile: cannot read file at nowhere.ab", e.Message);
        string[] errors = log.Messages(LogChannel.Error);
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("CreateBundleFromFile: fallback to LoadFromMemory because of Error ", errors[0]);
        Assert.Contains("PrepareBundleFile: cannot find file nowhere.ab", errors[0]);
        Assert.Equal("GetDataFromFile: cannot find nowhere.ab", errors[1]);
        // Through the manager the same failure reaches the caller and leaves no entry behind.
        Assert.Throws<FileNotFoundException>(() => BundleManager.Load("nowhere.ab", 0));
        Assert.Empty(BundleManager.DictAssetBundleRefs);
    }

    [Fact]
    public void A_missing_bundle_file_loaded_over_frames_gives_its_own_fallback_lines_then_raises()
    {
        // Only the call itself runs here, with no frame stepped, so the exception must come at
        // once and not from a later step.
        var e = Assert.Throws<FileNotFoundException>(() => BundleEncoder.CreateBundleFromFileAsync("nowhere.ab"));
        Assert.Equal("DecodeBundleFile: cannot read file at nowhere.ab", e.Message);
        Assert.Contains("CreateBundleFromFileAsync: nowhere.ab enc=EngineBundle", log.Messages(LogChannel.Log));
        string[] errors = log.Messages(LogChannel.Error);
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("CreateBundleFromFileAsync: fallback to LoadFromMemoryAsync because of Error ", errors[0]);
        Assert.Contains("PrepareBundleFile: cannot find file nowhere.ab", errors[0]);
    }

    /// <summary>
    /// The upper-case scheme is not taken as a web address, so the uri goes to the file lookup and
    /// fails there with a file error.
    /// </summary>
    [Fact]
    public void An_upper_case_HTTP_uri_is_a_bundle_path()
    {
        var e = Assert.Throws<FileNotFoundException>(() => BundleEncoder.CreateBundleFromWWWAsync("HTTP://example/x.ab", 0, 0));
        Assert.Equal("PrepareBundleFile: cannot find file HTTP://example/x.ab", e.Message);
    }

    [Theory]
    [InlineData(BundleEncoder.Encoding.Plain)]
    [InlineData(BundleEncoder.Encoding.Rc4)]
    [InlineData(BundleEncoder.Encoding.AES_256_CBC)]
    [InlineData(BundleEncoder.Encoding.Chacha20)]
    public void Encoded_bundle_files_load_and_a_wrong_key_fails_cleanly(BundleEncoder.Encoding enc)
    {
        byte[] plain = WriteBundle("enc.ab", "secret");
        // Replaces the plain file under the same name. The load is given only that name, and the
        // log line shows which encoding it settled on.
        File.WriteAllBytes(Path.Combine(raw, "enc.ab"), BundleEncoder.Encode(plain, enc));

        ContentBundle? bundle = BundleEncoder.CreateBundleFromFile("enc.ab");
        Assert.Equal("text of secret", ((DataAsset)bundle!.LoadAsset("secret")!).text);
        Assert.Contains("CreateBundleFromFile: enc.ab enc=" + enc, log.Messages(LogChannel.Log));
        bundle.Unload(true);

        // Plain data uses no key, so the second half does not apply to it.
        if (enc == BundleEncoder.Encoding.Plain) return;
        // Swaps the keys after the file was encoded; the fixture's Dispose resets them.
        BundleEncoder.Init(Enumerable.Repeat((byte)1, 32).ToArray(), new byte[16]);
        log.Clear();
        ContentBundle? wrong = null;
        // Either way of failing is accepted, an exception or a logged error, as long as no bundle
        // comes back.
        Exception? raised = Record.Exception(() => wrong = BundleEncoder.CreateBundleFromFile("enc.ab"));
        Assert.Null(wrong);
        Assert.True(raised is InvalidDataException || log.Messages(LogChannel.Error).Length > 0,
            "a wrong key must end in an error, not in a loaded bundle");
    }

    /// <summary>
    /// Follows a dependency through its parent's request: held while the request runs, free once it
    /// is done.
    /// </summary>
    [Fact]
    public void A_dependency_stays_while_its_parent_has_a_running_asset_request()
    {
        WriteBundle("shared/tex.ab", "t");
        WriteBundle("ui/panel.ab", "p");
        WriteManifest([("ui/panel.ab", ["shared/tex.ab"]), ("shared/tex.ab", [])]);

        AssetBundleRef panel = BundleManager.LoadWithDependencies("ui/panel.ab", 0)!;
        AssetBundleRef tex = BundleManager.GetBundleRef("shared/tex.ab")!;
        Assert.Contains("ui/panel.ab:dependancy:shared/tex.ab", log.Messages(LogChannel.Log));
        Assert.True(tex.parentBundles!.ContainsKey("ui/panel.ab"));

        AssetLoadRequest request = panel.LoadAssetAsync("p");
        // A second request for the same asset name joins the one that is running.
        Assert.Same(request, panel.LoadAssetAsync("p"));
        Assert.False(request.isDone);                                       // it finishes on the main thread, in a later frame
        // An unload with false respects the hold: the entry stays and the reason is logged.
        BundleManager.Unload("shared/tex.ab", false);
        Assert.NotNull(BundleManager.GetBundleRef("shared/tex.ab"));
        Assert.Contains("loading asset async, cannot be unloaded shared/tex.ab", log.Messages(LogChannel.Log));
        panel.UnloadAsset("p");                                             // not done yet: nothing happens
        Assert.True(panel.assetRequests!.ContainsKey("p"));
        // Frames have to run here, since draining the main-thread queue is what lets the request
        // finish.
        RunFrames(Until(() => request.isDone));
        panel.UnloadAsset("p");
        Assert.Contains("AssetBundleRef UnloadAsset:p", log.Messages(LogChannel.Log));
        Assert.False(panel.assetRequests!.ContainsKey("p"));
        // The panel itself is still cached: a loaded parent does not hold its dependency, only a
        // running request does.
        BundleManager.Unload("shared/tex.ab", false);
        Assert.Null(BundleManager.GetBundleRef("shared/tex.ab"));
        Assert.Equal([50, -1], BundleManager.GetLoadHistory("shared/tex.ab")!.unloadTimes);
    }

    [Fact]
    public void Resumable_dependency_loads_run_one_after_another_and_record_the_parent()
    {
        WriteBundle("a.ab", "a");
        WriteBundle("b.ab", "b");
        WriteBundle("top.ab", "top");
        WriteManifest([("top.ab", ["a.ab", "b.ab"])]);
        AssetBundleRef? top = null;
        RunFrames(BundleManager.LoadWithDependenciesAsync("top.ab", 0, r => top = r));
        Assert.NotNull(top);
        // The list keeps load order, so it shows both dependencies in place before the bundle that
        // needs them.
        Assert.Equal(["a.ab", "b.ab", "top.ab"], BundleManager.ListAssetBundleUris);
        Assert.True(BundleManager.GetBundleRef("b.ab")!.parentBundles!.ContainsKey("top.ab"));
    }

    [Fact]
    public void A_manifest_bundle_without_its_manifest_asset_is_reported_by_both_dependency_loads()
    {
        // Gives a readable bundle under the manifest's name that holds only a text asset, so
        // opening it works and finding the manifest in it fails.
        WriteBundle("bundles.bin", "notamanifest");
        WriteBundle("x.ab", "x");
        // The bundle still loads without a manifest; the failure is only logged.
        Assert.NotNull(BundleManager.LoadWithDependencies("x.ab", 0));
        BundleManager.Unload("x.ab", true);
        Assert.Contains("manifest==null", log.Messages(LogChannel.Error));
        RunFrames(BundleManager.LoadWithDependenciesAsync("x.ab", 0));
        // The spaces tell the two reports apart: the blocking load writes "manifest==null", the
        // resumable one "manifest == null".
        Assert.Contains("manifest == null", log.Messages(LogChannel.Error));
    }

    [Fact]
    public void UnloadAll_keeps_nothing_but_unloads_the_listed_ones_last_with_their_objects()
    {
        foreach (string b in new[] { "k1.ab", "k2.ab", "k3.ab" }) { WriteBundle(b, "x"); BundleManager.Load(b, 0); }
        // The list sets the order and does not protect: k1 and k3 go first, then k2, and the cache
        // ends empty.
        BundleManager.UnloadAll(false, ["k2.ab"]);
        Assert.Empty(BundleManager.DictAssetBundleRefs);
        Assert.Equal(["BundleManager: Unload k1.ab", "BundleManager: Unload k3.ab", "BundleManager: Unload k2.ab"],
            Lines(LogChannel.Log, "BundleManager: Unload "));
        Assert.Equal([50, -1], BundleManager.GetLoadHistory("k2.ab")!.unloadTimes);
    }

    [Fact]
    public void Variants_remap_by_preference_and_names_with_back_slashes_are_found()
    {
        WriteManifest([("ui/atlas.ab.hd", []), ("ui/atlas.ab.sd", []), ("ui/menu.ab", ["ui/atlas.ab.sd"])], "ui/atlas.ab.hd", "ui/atlas.ab.sd");
        // The array is read as pairs, so this prefers "hd" for quality and "en" for lang.
        BundleManager.SetBundleVariantes(["quality", "hd", "lang", "en"]);
        // The manifest lists the sd atlas as the dependency, and the answer is already remapped to
        // the preferred hd one.
        Assert.Equal(["ui/atlas.ab.hd"], BundleManager.GetAllDependencies("ui\\menu.ab"));
        Assert.Equal("ui/atlas.ab.hd", BundleManager.RemapVariantBundleName("ui/atlas.ab.sd"));
        // A name without variants comes back unchanged.
        Assert.Equal("ui/other.ab", BundleManager.RemapVariantBundleName("ui/other.ab"));

        // Three items do not form pairs, so the whole call is ignored and hd stays preferred,
        // although "sd" stood in a complete pair.
        BundleManager.SetBundleVariantes(["quality", "sd", "odd"]);               // odd: ignored
        Assert.Equal("ui/atlas.ab.hd", BundleManager.RemapVariantBundleName("ui/atlas.ab"));
        BundleManager.SetBundleVariantes(["quality", "sd"]);
        Assert.Equal("ui/atlas.ab.sd", BundleManager.RemapVariantBundleName("ui/atlas.ab"));
    }

    [Fact]
    public void ReloadManifest_loads_the_manifest_anew_on_next_use()
    {
        WriteManifest([("x.ab", [])]);
        BundleManager.GetAllDependencies("x.ab");
        BundleManager.GetAllDependencies("x.ab");
        // Two queries, one creation line: the manifest is kept after its first use.
        Assert.Single(Lines(LogChannel.Log, "BundleDependencies: creating manifest from bundles.bin"));
        // The new instance reaches the same dependencies as the static calls, so its reload
        // affects the query below.
        new BundleManager().GetBundleDependencies().ReloadManifest();
        BundleManager.GetAllDependencies("x.ab");
        Assert.Equal(2, Lines(LogChannel.Log, "BundleDependencies: creating manifest from bundles.bin").Length);
    }

    [Fact]
    public void The_rotating_sweep_over_five_bundles_with_iterCount_2_visits_0_1_then_2_3_then_4_0()
    {
        // s0 and s4 get a limit of 1 and so end at 51; the three between them have none.
        for (int i = 0; i < 5; i++) { WriteBundle("s" + i + ".ab", "x"); BundleManager.Load("s" + i + ".ab", i is 0 or 4 ? 1 : 0); }
        var cursor = new List<string>();
        // The cursor is the last line of the dump, so the log is cleared and the dump made afresh
        // for each reading.
        string Cursor() { log.Clear(); BundleManager.DumpBundleLists(); return log.Messages(LogChannel.Log)[^1]; }

        BundleManager.UnloadDeadBundles(false, 2);
        cursor.Add(Cursor());
        BundleManager.UnloadDeadBundles(false, 2);
        cursor.Add(Cursor());
        Assert.Equal(5, BundleManager.DictAssetBundleRefs.Count);           // nothing dead yet

        clock.Advance(10);                                                  // s0 and s4 die
        log.Clear();
        // The cursor stands at 4, so this sweep visits s4, wraps round and visits s0; the order of
        // the two log lines shows the wrap.
        BundleManager.UnloadDeadBundles(false, 2);
        Assert.Equal(["BundleManager: Unload dead bundle s4.ab", "BundleManager: Unload dead bundle s0.ab"],
            Lines(LogChannel.Log, "BundleManager: Unload dead bundle "));
        Assert.Equal(["curUnloadIndex=2", "curUnloadIndex=4"], cursor);
        Assert.Equal(["s1.ab", "s2.ab", "s3.ab"], BundleManager.ListAssetBundleUris);
    }

    [Fact]
    public void UnloadDyingBundles_unloads_what_dies_within_the_period()
    {
        WriteBundle("soon.ab", "x");
        WriteBundle("later.ab", "x");
        // At 50 neither is dead: the ends are 55 and 70, and a period of 10 reaches to 60, so only
        // the first goes.
        BundleManager.Load("soon.ab", 5);
        BundleManager.Load("later.ab", 20);
        BundleManager.UnloadDyingBundles(10, false);
        Assert.Null(BundleManager.GetBundleRef("soon.ab"));
        Assert.NotNull(BundleManager.GetBundleRef("later.ab"));
        Assert.Contains("BundleManager: Unload dying bundle soon.ab period=10", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void Load_histories_answer_recent_reloads_and_reloads_after_unload()
    {
        WriteBundle("h.ab", "x");
        clock.seconds = 100;
        BundleManager.Load("h.ab", 0);
        BundleManager.Unload("h.ab", true);
        clock.seconds = 103;
        BundleManager.Load("h.ab", 0);

        // The loads at 100 and 103 are 3 seconds apart: a period of 5 includes them and one of 3
        // does not, so the bound itself is excluded.
        Assert.Single(BundleManager.GetRecentLoadHistories(5));
        Assert.Empty(BundleManager.GetRecentLoadHistories(3));
        // Here the gap runs from the unload at 100 to the load at 103, again 3 seconds: within 5,
        // outside 2.
        Assert.Single(BundleManager.GetLoadAfterUnloadHistories(5));
        Assert.Empty(BundleManager.GetLoadAfterUnloadHistories(2));
        BundleManager.ClearRecentLoadHistories(5);
        Assert.Equal([-1, -1], BundleManager.GetLoadHistory("h.ab")!.loadTimes);

        log.Clear();
        BundleManager.DumpAll();
        string[] lines = log.Messages(LogChannel.Log);
        Assert.Equal("BundleManager.DumpAll:", lines[0]);
        Assert.Equal(new string('-', 57), lines[1]);
        Assert.Equal("BundleRefs:", lines[2]);
        // The end time is a float sum: 103 + 100,000,000 rounds to the nearest multiple of 8,
        // which is 100,000,104.
        Assert.Equal("key=h uri=h.ab endTime=100000104 secondsToLive=0", lines[3]);
        Assert.Contains("curUnloadIndex=0", lines);
    }

    [Fact]
    public void With_loadWithWWW_bundles_come_from_an_http_server_blocking_and_over_frames()
    {
        byte[] a = WriteBundle("web/a.ab", "fromweb");
        byte[] b = WriteBundle("web/b.ab", "alsoweb");
        using var server = new System.Net.HttpListener();
        int port = FreePort();
        string prefix = "http://127.0.0.1:" + port + "/";
        server.Prefixes.Add(prefix);
        server.Start();
        // Filled by the server's task and read by the test, hence the lock on both sides.
        var served = new List<string>();
        // Serves files from the raw root on another thread, so the blocking load below can wait on
        // this one. The loop ends when the listener is disposed and the pending call throws.
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                System.Net.HttpListenerContext ctx;
                try { ctx = await server.GetContextAsync(); } catch { return; }
                string path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
                lock (served) served.Add(path);
                // A path with no file gives an empty body, which is answered with 404.
                byte[] body = File.Exists(Path.Combine(raw, path)) ? File.ReadAllBytes(Path.Combine(raw, path)) : [];
                ctx.Response.StatusCode = body.Length > 0 ? 200 : 404;
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
            }
        });

        BundleManager.loadWithWWW = true;
        BundleManager.wwwVersion = 3;
        // The checksum is one static value and not one per bundle, so it has to be set again
        // before each load of different bytes.
        BundleManager.wwwCrc = System.IO.Hashing.Crc32.HashToUInt32(a);
        AssetBundleRef? blocking = BundleManager.Load(prefix + "web/a.ab", 0);
        Assert.Equal("text of fromweb", ((DataAsset)blocking!.LoadAsset("fromweb")!).text);

        BundleManager.wwwCrc = System.IO.Hashing.Crc32.HashToUInt32(b);
        AssetBundleRef? async = null;
        RunFrames(BundleManager.LoadAsync(prefix + "web/b.ab", 0, r => async = r));
        Assert.Equal("text of alsoweb", ((DataAsset)async!.LoadAsset("alsoweb")!).text);

        BundleManager.wwwCrc = 12345;                                   // wrong: nothing is kept
        // web/c.ab was not written, so the server answers 404. Unlike a missing local file, a
        // failed web load gives null and two logged errors instead of an exception.
        Assert.Null(BundleManager.Load(prefix + "web/c.ab", 0));
        Assert.Contains(log.Messages(LogChannel.Error), m => m.StartsWith("BundleEncoder: CreateBundleFromWWW", StringComparison.Ordinal));
        Assert.Contains("BundleManager: creating bundle from uri failed! " + prefix + "web/c.ab", log.Messages(LogChannel.Error));
        // The exact list shows one request per load, in order, with no retries.
        lock (served) Assert.Equal(["web/a.ab", "web/b.ab", "web/c.ab"], served);
        // Each URL of the one server is an entry of its own (its host's dots are not where the key ends).
        Assert.Equal([prefix + "web/a", prefix + "web/b"], BundleManager.DictAssetBundleRefs.Keys.Order());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The probe is stopped before returning, because the
    /// HTTP listener has to bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Yields once a frame until the condition holds; RunFrames drains the main-thread queue
    /// between checks, which is what lets a request become done.
    /// </summary>
    private static IEnumerator Until(Func<bool> done)
    {
        while (!done()) yield return null;
    }
}

/// <summary>The cache as scripts see it: every class of it called from Lua on a real VM.</summary>
[Collection(FilesCollection.Name)]
public class BundleCacheLuaTests : BundleCacheScriptFixture
{
    [Fact]
    public void A_script_loads_a_bundle_reads_an_asset_its_history_and_unloads_it()
    {
        WriteBundle("lua/a.ab", "hello");
        // Lists a variant but sets no preference, so the remap called in the script gives the
        // plain name back.
        WriteManifest([("lua/a.ab", []), ("lua/a.ab.hd", [])], "lua/a.ab.hd");
        // M() builds an instance from Lua, while M.Load and the others are static calls. Arrays
        // count from 1 there, so loadTimes[1] is the first slot, the 50 of the fixture's clock.
        var r = (object?[])bridge.DoString("""
            local M = Orrery.BundleManager
            local E = Orrery.BundleEncoder
            local ref = M.Load("lua/a.ab", 30)
            local text = ref:LoadAsset("hello").text
            local has = ref:Contains("hello")
            local enc = E.GetEncodingOfData("Un..") == E.Encoding.EngineBundle
            local deps = M():GetBundleDependencies()
            local variant = deps:RemapVariantName("lua/a.ab")
            local h = M.GetLoadHistory("lua/a.ab")
            local loadedAt = h.loadTimes[1]
            M.Unload("lua/a.ab", true)
            return text, has, enc, variant, loadedAt, M.GetBundleRef("lua/a.ab") == nil, ref.uri
            """, "cache_test.lua")!;
        // In the order of the script's return: the whole number arrives as a long, and ref.uri can
        // still be read after the unload.
        Assert.Equal(["text of hello", true, true, "lua/a.ab", 50L, true, "lua/a.ab"], r);
        Assert.Empty(log.Messages(LogChannel.Error));
    }
}

/// <summary>The snippet of docs/bundles-from-lua.md, run as it stands on bundles written for it.</summary>
[Collection(FilesCollection.Name)]
public class BundleDocSnippetTests : BundleCacheFixture
{
    [Fact]
    public void The_documented_snippet_loads_places_and_unloads_a_crate()
    {
        FrameLoop.Reset();
        var runner = new HeadlessRunner(fixedFrameTime: 1 / 60f);
        var bridge = BoundBridge.Bind(runner);
        // Set again after the runner is made and bound, so the manual clock is the one in force
        // when the snippet runs.
        Time.clock = clock;

        var material = new Material(Shader.Find("Orrery/Standard")!) { name = "wood" };
        var shared = new BundleWriter("shared/materials.ab");
        shared.AddAsset("assets/content/shared/wood.mat", material);
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(raw, "shared")).FullName + "/materials.ab", shared.ToArray());
        GameObject template;
        Mesh cube = Primitives.Create(PrimitiveShape.Cube);
        // Objects made inside this scope go to the template scene, which keeps the prototype apart
        // from the crate the snippet places.
        using (SceneManager.CreateObjectsIn(SceneManager.templateScene))
        {
            template = new GameObject("crate");
            template.AddComponent<MeshFilter>().sharedMesh = cube;
            template.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        var props = new BundleWriter("props/crate.ab");
        props.AddAsset("assets/content/props/crate.tpl", template);
        props.AddAsset("assets/content/props/cube.mesh", cube);
        props.AddDependency("shared/materials.ab");
        // The material lives in the other bundle, so a reference to it is written into this one;
        // for other objects the answer is null.
        props.resolveExternal = o => o == material ? new AssetReference("shared/materials.ab", "assets/content/shared/wood.mat") : null;
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(raw, "props")).FullName + "/crate.ab", props.ToArray());
        // The manifest is what tells the cache to load the shared bundle along with the crate.
        WriteManifest([("props/crate.ab", ["shared/materials.ab"]), ("shared/materials.ab", [])]);

        string doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "bundles-from-lua.md"));
        // Takes the first Lua block of the page: the opening fence with its newline is 7
        // characters, and the text runs up to the next fence.
        int start = doc.IndexOf("```lua\n", StringComparison.Ordinal) + 7;
        string snippet = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        // Sends the snippet's print output to the log, where the loop and the checks below look
        // for it.
        bridge.DoString("print = function(s) Orrery.LogUtil.Info(s) end", "capture.lua");
        bridge.DoString(snippet, "bundles-from-lua.lua");
        // Frames run as fast as they can; the bundle opens on a worker, so wait in real time, not in frames.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!log.Messages(LogChannel.Log).Any(m => m.StartsWith("unloaded: ", StringComparison.Ordinal)) && wall.Elapsed.TotalSeconds < 20)
        {
            runner.RunFrame();
            Thread.Sleep(1);
        }
        // On a timeout the logged errors go into the message, since they are the likeliest clue to
        // what stopped the snippet.
        Assert.True(wall.Elapsed.TotalSeconds < 20, "the snippet did not finish: " + string.Join("\n", log.Messages(LogChannel.Error)));

        string[] lines = log.Messages(LogChannel.Log);
        Assert.Contains("placed crate 1 from props/crate.ab", lines);
        Assert.Contains("unloaded: true", lines);
        Assert.Contains("props/crate.ab:dependancy:shared/materials.ab", lines);
        Assert.Empty(log.Messages(LogChannel.Error));
        Assert.NotNull(BundleManager.GetBundleRef("shared/materials.ab"));   // the dependency stays until unloaded itself
        FrameLoop.Reset();
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Orrery.slnx. With no such folder
    /// the climb passes the root, dir becomes null and Path.Combine throws, so it does not loop for
    /// ever.
    /// </summary>
    private static string RepoRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Orrery.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
