/*
 * Checks the content tools in FI, with the GameConfig and PipelineSettings records, against real
 * folders and archives below the fixture's root. Zip builds input archives that PackFiles would
 * not make, and Tree turns a folder into a comparable list of its files and folders. The paths,
 * the cap and the machine name are static and shared by the whole process, so Dispose puts them
 * back after each test. FI reports failures by its return value and the log, which is why the
 * tests read both and expect no exceptions from it.
 */
using System.IO.Compression;
using System.Text;
using EngineApi;
using Orrery.Lua.Ext;
using OrreryEditor;

namespace Orrery.Tests.content;

/// <summary>The content tools' paths, packing a folder into one archive and unpacking it (hostile entry names,
/// links and the cap included), copying built bundles into a native project, and the editor's records.</summary>
[Collection(FilesCollection.Name)]
public sealed class FITests : FileRoots
{
    /// <summary>
    /// Field initialisers run before the base constructor and the test body, so these hold the
    /// values from before this test changed anything.
    /// </summary>
    private readonly string _ios = FI.IOS_PROJECT_BUNDLE_PATH, _android = FI.ANDROID_PROJECT_BUNDLE_PATH;
    private readonly long _cap = FI.maxUnpackedBytes;

    public override void Dispose()
    {
        FI.targetPlatform = "";
        FI.configPath = null;
        FI.IOS_PROJECT_BUNDLE_PATH = _ios;
        FI.ANDROID_PROJECT_BUNDLE_PATH = _android;
        FI.maxUnpackedBytes = _cap;
        PipelineSettings.machineName = Environment.MachineName;
        // Comes last, so the static settings are restored even if the base clean-up throws.
        base.Dispose();
    }

    /// <summary>
    /// Null bytes make an entry without data, used for folder names that end in a slash; an empty
    /// array would open the entry and write nothing.
    /// </summary>
    private string Zip(params (string Name, byte[]? Bytes)[] entries)
    {
        string file = Path.Combine(root, "in-" + Guid.NewGuid().ToString("N")[..6] + ".zip");
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            var entry = zip.CreateEntry(name);
            if (bytes is null) continue;
            using var s = entry.Open();
            s.Write(bytes);
        }
        return file;
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Folders appear with a trailing slash, so empty ones count in comparisons. Ordinal sorting
    /// keeps the order the same under any culture, and a folder that does not exist gives an empty
    /// list.
    /// </summary>
    private static string[] Tree(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/') + (Directory.Exists(f) ? "/" : "")).Order(StringComparer.Ordinal).ToArray()
            : [];

    [Fact]
    public void Paths_follow_the_platform_and_the_storage_roots()
    {
        Assert.Equal("android", FI.TargetPlatform);
        Assert.EndsWith("/AssetBundles/android/", FI.BuildPath);
        Assert.Equal(Path.GetFullPath(Path.Combine(root, "AssetBundles", "android")) + "/", FI.BuildPath);
        Assert.Equal(FI.ANDROID_PROJECT_BUNDLE_PATH, FI.ProjectBundlePath);
        Assert.Equal(persistent + "/bundles/bundles.bin", FI.ManifestPath);
        Assert.Equal(streaming + "/bundles/", FI.RawPath);
        Assert.Equal(".ab", FI.AssetBundleExtension);
        // GetFullPath resolves the two dots, so the default lies beside root: for a root of /tmp/r
        // it is /tmp/zrd/game-config/.
        Assert.Equal(Path.GetFullPath(Path.Combine(root, "..", "zrd", "game-config")) + "/", FI.ConfigPath);

        FI.TargetPlatform = "ios";
        FI.ConfigPath = "/elsewhere/";
        // Changing the platform switches the project path as well, and a configured path comes
        // back exactly as it was set.
        Assert.Equal(("ios", FI.IOS_PROJECT_BUNDLE_PATH, "/elsewhere/"), (FI.TargetPlatform, FI.ProjectBundlePath, FI.ConfigPath));
        Assert.EndsWith("/AssetBundles/ios/", FI.BuildPath);
    }

    [Fact]
    public void A_packed_folder_unpacks_to_the_same_tree_with_its_empty_folders()
    {
        string source = Path.Combine(root, "content");
        Write(Path.Combine(source, "top.txt"), "top");
        Write(Path.Combine(source, "a", "b", "deep.bin"), "deep");
        Directory.CreateDirectory(Path.Combine(source, "empty"));
        Directory.CreateDirectory(Path.Combine(source, "a", "hollow"));
        // The expected tree below has no packed.zip, so packing must leave out the archive it is
        // writing.
        string archive = Path.Combine(source, "packed.zip");          // inside the folder it packs

        FI.PackFiles(archive, source);
        Assert.True(FI.UnpackFiles(archive, Path.Combine(root, "copy")));

        Assert.Equal(["a/", "a/b/", "a/b/deep.bin", "a/hollow/", "empty/", "top.txt"], Tree(Path.Combine(root, "copy")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(root, "copy", "a", "b", "deep.bin")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unpacking_a_folder_entry_and_its_file_makes_both()
    {
        string zip = Zip(("a/", null), ("a/b.txt", Text("b")));
        string outFolder = Path.Combine(root, "out") + "/";
        Assert.True(FI.UnpackFiles(zip, outFolder));
        Assert.Equal(["a/", "a/b.txt"], Tree(outFolder));

        // Without a trailing separator the folder is still the folder, not a prefix of the names.
        Assert.True(FI.UnpackFiles(zip, Path.Combine(root, "out3")));
        Assert.Equal(["a/", "a/b.txt"], Tree(Path.Combine(root, "out3")));
        // Plain concatenation of out3 and a/ would have made root/out3a.
        Assert.False(Directory.Exists(Path.Combine(root, "out3a")));
    }

    [Theory]
    [InlineData("../x.txt")]
    [InlineData("a/../../x.txt")]
    [InlineData("/tmp/orrery-fi-absolute.txt")]
    [InlineData("../out2/x.txt")]                          // a sibling whose name starts with the folder's
    [InlineData("..\\x.txt")]                              // written on another system
    [InlineData("a/../b.txt")]                             // stays inside, but no archive of ours has it
    public void A_hostile_entry_name_fails_the_call_before_anything_is_written(string hostile)
    {
        // The harmless entries on both sides show that a single bad name rejects the archive as a
        // whole, before good.txt is written.
        string zip = Zip(("good.txt", Text("good")), (hostile, Text("evil")), ("later.txt", Text("later")));
        string outFolder = Path.Combine(root, "out");

        Assert.False(FI.UnpackFiles(zip, outFolder));

        Assert.Empty(Tree(outFolder));
        Assert.Empty(Tree(Path.Combine(root, "out2")));
        Assert.False(File.Exists(Path.Combine(root, "x.txt")));
        Assert.False(File.Exists("/tmp/orrery-fi-absolute.txt"));
        // The message says outside even for a/../b.txt, which resolves to out/b.txt: the dots in
        // the name are refused, wherever they lead. The backslash case needs the same care, since
        // a backslash is an ordinary character in file names on Unix.
        Assert.Contains(log.Messages(LogChannel.Log), m => m.Contains(hostile) && m.Contains("outside"));
    }

    [Fact]
    public void An_entry_through_a_linked_folder_is_refused()
    {
        string outFolder = Path.Combine(root, "out");
        string elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(outFolder);
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(outFolder, "link"), elsewhere);

        // The entry's name has no dots and lies inside the folder; only the link on disk would
        // lead the write elsewhere.
        Assert.False(FI.UnpackFiles(Zip(("link/x.txt", Text("evil"))), outFolder));
        Assert.Empty(Tree(elsewhere));
    }

    [Fact]
    public void What_unpacking_writes_is_capped_and_the_entry_crossing_the_cap_is_removed()
    {
        // The cap counts the whole archive, not one entry: 6000 bytes fit, 6000 more make 12000
        // and cross 10000. Unpacking stops there, so three.bin is not written although its 10
        // bytes would have fitted, and one.bin stays.
        FI.maxUnpackedBytes = 10_000;
        string zip = Zip(("one.bin", new byte[6000]), ("two.bin", new byte[6000]), ("three.bin", new byte[10]));
        string outFolder = Path.Combine(root, "out");

        Assert.False(FI.UnpackFiles(zip, outFolder));

        Assert.Equal(["one.bin"], Tree(outFolder));
        Assert.Contains(log.Messages(LogChannel.Log), m => m.Contains("more than 10000 bytes") && m.Contains("two.bin"));
    }

    [Fact]
    public void Failures_are_logged_never_raised()
    {
        string notZip = Write(Path.Combine(root, "not.zip"), "plain text");
        Assert.False(FI.UnpackFiles(notZip, Path.Combine(root, "out")));
        Assert.False(FI.UnpackFiles(Path.Combine(root, "missing.zip"), Path.Combine(root, "out")));
        // One message for each of the two failed calls: the file that is no zip and the one that
        // is missing.
        Assert.Equal(2, log.Messages(LogChannel.Log).Count(m => m.Contains("Exception")));

        string archive = Path.Combine(root, "kept.zip");
        File.WriteAllText(archive, "the archive before");
        FI.PackFiles(archive, Path.Combine(root, "no-such-folder"));
        // A failed pack is logged as an error, while the failed unpacks above were looked for in
        // the ordinary log channel.
        Assert.Single(Errors, e => e.Contains("no-such-folder"));
        Assert.Equal("the archive before", File.ReadAllText(archive));
        // Lists the whole root to show that the failed pack left no half-written archive behind.
        Assert.Equal(["kept.zip", "not.zip"], Directory.GetFiles(root).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void Copying_to_the_project_leaves_out_meta_svn_and_the_platform_manifest()
    {
        // The path ends in a slash, so file names can be appended to it directly.
        string build = FI.BuildPath;
        Write(build + "ui.ab", "ui");
        Write(build + "ui.ab.meta", "meta");
        Write(build + "chars/hero.ab", "hero");
        Write(build + "chars/notes.svn", "svn");
        // The platform manifest is recognised by its name, which equals the target platform and
        // has no extension.
        Write(build + "android", "manifest");
        FI.ANDROID_PROJECT_BUNDLE_PATH = Path.Combine(root, "proj") + "/";

        FI.copyToProject();

        Assert.Equal(["chars/", "chars/hero.ab", "ui.ab"], Tree(Path.Combine(root, "proj")));
        Assert.Equal("hero", File.ReadAllText(Path.Combine(root, "proj", "chars", "hero.ab")));
    }

    /// <summary>
    /// The entries differ where the lookup can break off: run has a clip with a length, idle has a
    /// null clip, and jump names a clip that the lengths given below do not list.
    /// </summary>
    private const string ConfigJson = """
        {
          "animators2": {
            "hero": {
              "run": { "bone_id": "b1", "res_id": "r1", "state": "run", "clip": "hero_run" },
              "idle": { "bone_id": "b1", "res_id": "r1", "state": "idle", "clip": null },
              "jump": { "state": "jump", "clip": "hero_jump" }
            }
          },
          "animators_ms": { "hero": { "run": true } },
          "common": { "main_camera_y": 4.5, "main_camera_min_dist": 2 }
        }
        """;

    [Theory]
    [InlineData("hero", "run", 0.75f)]
    [InlineData("hero", "idle", 0f)]           // its clip is null
    [InlineData("hero", "jump", 0f)]           // the clip has no length
    [InlineData("hero", "swim", 0f)]
    [InlineData("villain", "run", 0f)]
    public void A_clip_length_is_found_through_controller_state_and_clip(string controller, string state, float length)
    {
        // For hero and run the lookup goes from the controller to the state, reads the clip
        // hero_run and finds 0.75. A gap at any step gives 0 and no exception.
        var config = GameConfig.Parse(ConfigJson, """{ "hero_run": 0.75, "other": 3 }""");
        Assert.Equal(length, config.getClipLength(controller, state));
    }

    [Fact]
    public void The_records_are_read_from_the_package_each_call()
    {
        Package(("config.json", ConfigJson), ("animClips.json", """{ "hero_run": 1.5 }"""));
        var config = GameConfig.Get();
        // Get also stores its result in the static instance, which callers may hold while a later
        // Get replaces it with a new object.
        Assert.Same(config, GameConfig.instance);
        Assert.Equal((4.5, 2.0), (config.common!.main_camera_y, config.common.main_camera_min_dist));
        Assert.True(config.animators_ms!["hero"]["run"]);
        Assert.Equal("b1", config.animators2!["hero"]["run"].bone_id);
        Assert.Equal(1.5f, config.getClipLength("hero", "run"));
        Assert.NotSame(config, GameConfig.Get());

        // The package is closed before its file is deleted and rebuilt. The new one lacks
        // config.json, so Get must throw and not fall back on the records read before.
        AppPackage.Close();
        File.Delete(packageFile);
        Package(("animClips.json", "{}"));
        Assert.Contains("config.json", Assert.Throws<FileNotFoundException>(GameConfig.Get).Message);
    }

    [Fact]
    public void A_pipeline_runs_on_the_machines_its_list_names_in_any_case()
    {
        var s = PipelineSettings.Read("""
            { "CharacterPipelineMachines": ["build-pc"], "ScenePipelineMachines": ["OTHER"], "ImportPathWatches": ["Assets/Art"] }
            """);
        // Three cases at once: build-pc matches without regard to case, OTHER does not match, and
        // the particle list is absent from the JSON, which means no machine may run it.
        PipelineSettings.machineName = "Build-PC";
        Assert.Equal((true, false, false), (s.CanRunCharacterPipeline(), s.CanRunScenePipeline(), s.CanRunParticlePipeline()));
        // Machine names are held in upper case after reading, while the watched paths keep their
        // spelling.
        Assert.Equal(["BUILD-PC"], s.CharacterPipelineMachines);
        Assert.Equal(["Assets/Art"], s.ImportPathWatches);
    }
}
