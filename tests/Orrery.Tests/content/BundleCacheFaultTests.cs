/*
 * Drives the static BundleManager into awkward states and checks what it leaves behind: parent
 * cycles, stopped loads, sibling names, mixed-case settings and encodings out of range. The
 * fixture supplies a storage root, a manual clock that starts at 50 seconds and an emptied cache.
 * Loads that span frames are stepped by RunFrames, and the set of running loads is read back from
 * the text of the cache's own dump.
 */
using System.Collections;
using EngineApi;

namespace Orrery.Tests.content;

/// <summary>Faults of the cache that once crashed the process or left state behind, each pinned.</summary>
[Collection(FilesCollection.Name)]
public class BundleCacheFaultTests : BundleCacheFixture
{
    /// <summary>
    /// Gets the keys of the running loads from the dump: the log is cleared first, then the lines
    /// between the two headings are taken and "uri=" is cut off, so "uri=st/a" gives "st/a".
    /// Messages logged before the call are lost.
    /// </summary>
    private string[] LoadingKeys()
    {
        log.Clear();
        BundleManager.DumpBundleLists();
        string[] lines = log.Messages(LogChannel.Log);
        int from = Array.IndexOf(lines, "loadingBundles:") + 1;
        return lines[from..Array.IndexOf(lines, "tempUriList:")].Where(l => l.StartsWith("uri=", StringComparison.Ordinal)).Select(l => l[4..]).ToArray();
    }

    [Fact]
    public void Two_entries_that_are_each_others_parent_unload_and_a_running_request_still_holds_both()
    {
        WriteBundle("cy/a.ab", "a");
        WriteBundle("cy/b.ab", "b");
        AssetBundleRef a = BundleManager.Load("cy/a.ab", 0)!, b = BundleManager.Load("cy/b.ab", 0)!;
        a.AddParentBundle("cy/b.ab");
        b.AddParentBundle("cy/a.ab");
        a.AddParentBundle("cy/a.ab");                                   // its own parent, too

        AssetLoadRequest running = b.LoadAssetAsync("b");
        // The request runs on b, yet a is held, because the check follows a's parents. It must
        // also end, although the parents lead back to a.
        Assert.False(a.CanUnload());                                   // through its parent b
        BundleManager.Unload("cy/a.ab", false);
        Assert.NotNull(BundleManager.GetBundleRef("cy/a.ab"));
        // Finishing the request is what frees both entries; the parent links stay in place.
        RunFrames(Until(() => running.isDone));

        Assert.True(a.CanUnload());
        BundleManager.Unload("cy/a.ab", false);
        BundleManager.Unload("cy/b.ab", false);
        Assert.Empty(BundleManager.DictAssetBundleRefs);
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would touch nothing,
    /// leaving the end time at 90, and the check for 100 would fail.
    /// </summary>
    public static TheoryData<string> Touches => ["third Load", "LoadAsset", "typed LoadAsset", "LoadAssetAsync", "LoadAssetWithSubAssets", "Contains", "Get", "AssetBundle"];

    [Theory]
    [MemberData(nameof(Touches))]
    public void Every_use_of_a_cached_entry_pushes_its_end_time_on(string touch)
    {
        foreach (var level in new[] { LogUtil.LogLevel.Trace, LogUtil.LogLevel.Debug })   // traced, and the remembered hit path
        {
            BundleManager.Forget();
            LogUtil.level = level;
            clock.seconds = 50;
            WriteBundle("ttl/a.ab", "x");
            AssetBundleRef entry = BundleManager.Load("ttl/a.ab", 30)!;
            clock.seconds = 60;
            // The second load at 60 moves the end to 60 + 30 = 90, and the touch at 70 must then
            // move it to 100.
            BundleManager.Load("ttl/a.ab", 30);
            Assert.Equal(90.0, entry.EndTime);
            clock.seconds = 70;
            switch (touch)
            {
                case "third Load": Assert.Same(entry, BundleManager.Load("ttl/a.ab", 30)); break;
                case "LoadAsset": Assert.NotNull(entry.LoadAsset("x")); break;
                case "typed LoadAsset": Assert.NotNull(entry.LoadAsset<DataAsset>("x")); break;
                case "LoadAssetAsync": entry.LoadAssetAsync("x"); break;
                case "LoadAssetWithSubAssets": Assert.NotEmpty(entry.LoadAssetWithSubAssets("x")); break;
                case "Contains": Assert.True(entry.Contains("x")); break;
                case "Get": Assert.NotNull(BundleManager.Get("ttl/a.ab")); break;
                case "AssetBundle": Assert.NotNull(entry.AssetBundle); break;
            }
            Assert.Equal(100.0, entry.EndTime);
            // 95 lies between the old end, 90, and the new one, 100, so the sweep keeps the entry
            // only if the touch counted.
            clock.seconds = 95;
            BundleManager.UnloadDeadBundles();
            Assert.Same(entry, BundleManager.GetBundleRef("ttl/a.ab"));
        }
    }

    [Fact]
    public void A_stopped_load_leaves_nothing_behind_and_the_next_load_of_the_bundle_completes()
    {
        WriteBundle("st/a.ab", "a");
        WriteBundle("st/top.ab", "top");
        WriteManifest([("st/top.ab", ["st/a.ab"])]);
        // The callback throws, so a stopped load that still reported back would fail the test.
        IEnumerator stopped = BundleManager.LoadWithDependenciesAsync("st/top.ab", 0, _ => throw new InvalidOperationException("a stopped load called back"));
        Assert.True(stopped.MoveNext());                                // started: st/a is loading
        Assert.Equal(["st/a"], LoadingKeys());
        ((IDisposable)stopped).Dispose();                               // what a stopped routine does
        Assert.Empty(LoadingKeys());

        AssetBundleRef? top = null;
        // If the stopped load still counted as running, this one could wait for it without end;
        // RunFrames would then raise a timeout.
        RunFrames(BundleManager.LoadWithDependenciesAsync("st/top.ab", 0, r => top = r));
        Assert.NotNull(top);
        Assert.NotNull(BundleManager.GetBundleRef("st/a.ab"));
        // Exactly one open bundle of this name: the stopped load left no second copy.
        Assert.Single(ContentBundle.GetAllLoadedBundles(), b => b.bundleName == "st/a.ab");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unloading_by_a_sibling_uri_takes_the_entrys_own_uri_off_the_list()
    {
        WriteBundle("ui/main.ab.hd", "hd");
        BundleManager.Load("ui/main.ab.hd", 1);
        // The plain name finds the entry through the key both names share, but the list holds
        // "ui/main.ab.hd", and that is the uri that must go.
        BundleManager.Unload("ui/main.ab", true);
        Assert.Empty(BundleManager.ListAssetBundleUris);
        Assert.Equal(50, BundleManager.GetLoadHistory("ui/main.ab.hd")!.unloadTimes[0]);
        BundleManager.UnloadDeadBundles(false, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_setting_for_a_mixed_case_name_applies_to_its_load()
    {
        byte[] menu = WriteBundle("ui/menu.ab", "m");
        Directory.CreateDirectory(Path.Combine(raw, "UI"));
        File.WriteAllBytes(Path.Combine(raw, "UI", "Menu.ab"), menu);   // the file system is case-sensitive; the settings are not
        BundleManager.SetTTLSettings("UI/Menu", 45);
        // The setting was given without an extension, and its 45 wins over the caller's 5.
        Assert.Equal(45, BundleManager.Load("UI/Menu.ab", 5)!.SecondsToLive);
        int ttl = 5;
        BundleManager.GetTTLSettings("ui/menu.ab", ref ttl);
        Assert.Equal(45, ttl);
    }

    /// <summary>
    /// Values below and above the valid range must be refused by the array form and the stream form
    /// alike, and the message must carry the number, as in "6 is not an encoding".
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(9)]
    public void An_encoding_outside_the_enumeration_is_refused_with_its_value(int value)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BundleEncoder.Encode([0x55, 0x6E, 1], (BundleEncoder.Encoding)value));
        Assert.Contains(value + " is not an encoding", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => BundleEncoder.EncodeStream(new MemoryStream(), [1, 2], (BundleEncoder.Encoding)value));
    }

    /// <summary>
    /// Tests the condition before yielding, so one that already holds ends the routine on its first
    /// step.
    /// </summary>
    private static IEnumerator Until(Func<bool> done)
    {
        while (!done()) yield return null;
    }
}
