/*
 * Packs a small two-bundle game and checks that its Lua code can load, share and unload those
 * bundles. BuildGame fills the game folder held by _game, runs PackageBuilder on it and returns
 * the path of the zip. The first test plays that zip through PlayerRun and compares the lines the
 * script said; the second adds two Lua test files to the same folder and hands the folder to
 * GameTestRunner. Both need BuildGame to run first, and xUnit gives each test case its own
 * instance, so cases do not share a folder.
 */
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The bundle cache as an author meets it: a game whose content `orrery build` packs into bundles
/// (props depends on materials), played by the Player headless, its script loading through
/// <c>Orrery.BundleManager</c> from the package.</summary>
public sealed class BundleCacheBootTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The stages depend on their order. The blocking stage ends in UnloadAll, so the async stage
    /// starts from an empty cache, and the cycle stage empties it again before the load with
    /// loadWithWWW set. An error inside try becomes a "failed" line carrying the Lua message, which
    /// the exact comparison in the test then shows.
    /// </summary>
    private const string Script = """
        local BM = Orrery.BundleManager
        local function try(name, f)
          local ok, err = pcall(f)
          if not ok then say(name, "failed", tostring(err)) end
        end

        function __main()
          Orrery.FileUtils.AddSearchPath("bundles/")
          try("blocking", function()
            local props = BM.LoadWithDependencies("game/props.ab", 0)
            local crate = EngineApi.Object.Instantiate(props:LoadAsset("crate"))
            say("blocking", props.uri, tostring(BM.GetBundleRef("game/materials.ab") ~= nil),
              crate:GetComponent(EngineApi.MeshRenderer).sharedMaterial.name)
            EngineApi.Object.Destroy(crate)
            BM.UnloadAll(true)
            say("unloaded", tostring(BM.GetBundleRef("game/props.ab") == nil))
          end)

          local app = Orrery.OrreryApp.Instance
          -- a load stopped while it runs leaves nothing behind: the next load of the same bundle completes
          local stopped = app:StartRoutine(BM.LoadAsync("game/materials.ab", 0, function() say("the stopped load called back") end))
          stopped:Stop()
          app:StartRoutine(BM.LoadWithDependenciesAsync("game/props.ab", 0, function(props)
            try("async", function()
              local materials = BM.GetBundleRef("game/materials.ab")
              say("async", props.uri, materials.uri, tostring(props:LoadAsset("crate") ~= nil))
              -- the cache's collections read as Lua tables do
              local keys, uris = {}, {}
              for key, entry in pairs(BM.DictAssetBundleRefs) do keys[#keys + 1] = key .. "=" .. entry.uri end
              for i, uri in ipairs(BM.ListAssetBundleUris) do uris[i] = uri end
              table.sort(keys)
              table.sort(uris)
              say("collections", table.concat(keys, ","), table.concat(uris, ","),
                tostring(#BM.ListAssetBundleUris), tostring(BM.DictAssetBundleRefs.Count))
              -- each the other's parent: unloading visits each once
              props:AddParentBundle("game/materials.ab")
              local parents = {}
              for name, yes in pairs(props.parentBundles) do parents[#parents + 1] = name .. "=" .. tostring(yes) end
              say("parents", table.concat(parents, ","))
              BM.Unload("game/materials.ab", false)
              BM.Unload("game/props.ab", false)
              say("cycle unloaded", tostring(BM.GetBundleRef("game/materials.ab") == nil), tostring(BM.GetBundleRef("game/props.ab") == nil))
              -- through the download cache, from the package's entry
              BM.loadWithWWW = true
              local fetched = BM.Load("game/materials.ab", 0)
              BM.loadWithWWW = false
              say("www", fetched.uri, tostring(fetched:LoadAsset("red") ~= nil))
            end)
          end))
        end
        """;

    /// <summary>
    /// Writes the game's files, packs them and returns the path of the package. A null encode packs
    /// the bundles plainly; a failed build stops the test here with the builder's own error text
    /// instead of later with a missing package.
    /// </summary>
    private string BuildGame(BundleEncoder.Encoding? encode)
    {
        _game.Write("scripts/main.lua", Script);
        _game.Write("config.lua", "");
        _game.Write("debug.lua", "");
        // Made here because File.WriteAllText does not create folders, and the second test writes
        // its Lua files into this one.
        Directory.CreateDirectory(Path.Combine(_game.Folder, "tests"));
        Directory.CreateDirectory(Path.Combine(_game.Folder, "content", "materials"));
        Directory.CreateDirectory(Path.Combine(_game.Folder, "content", "props"));
        // No dependency is declared here. It follows from the crate in game/props naming a
        // material that is packed in game/materials. The script asks for the same names with .ab
        // added.
        File.WriteAllText(Path.Combine(_game.Folder, "content", "bundles.yaml"), """
            bundles:
              - name: game/materials
                include: [materials]
              - name: game/props
                include: [props]
            """);
        // The file name matters: the material carries no name of its own here, and the tests
        // expect to read back "red".
        File.WriteAllText(Path.Combine(_game.Folder, "content", "materials", "red.mat.yaml"), "shader: Orrery/Standard\nvalues:\n  _Color: [0.9, 0.3, 0.25, 1]\n");
        File.WriteAllText(Path.Combine(_game.Folder, "content", "props", "crate.tpl.yaml"),
            "name: Crate\ncomponents:\n  - MeshRenderer:\n      sharedMaterial: materials/red.mat.yaml\n");
        // The encoding is part of the file name, giving game-plain.zip for null and
        // game-Chacha20.zip for the other case.
        string package = Path.Combine(_game.Root, "game-" + (encode?.ToString() ?? "plain") + ".zip");
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = new PackageBuilder(new BuildOptions(_game.Folder, package, false, null, "main", encode), o, e).Run();
        Assert.True(rc == 0, "orrery build failed: " + e);
        return package;
    }

    /// <summary>
    /// One expected list serves both cases, so an encoded bundle has to look the same to the script
    /// as a plain one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(BundleEncoder.Encoding.Chacha20)]
    public void A_script_loads_bundles_with_their_dependencies_from_the_package(BundleEncoder.Encoding? encode)
    {
        string package = BuildGame(encode);
        // The async half of the script runs over several frames, so the frame count must leave
        // room for the whole chain; a run that ends too early shows up as missing lines at the end
        // of the list.
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "60", "--data-dir", _game.DataDir]);

        Assert.True(run.ExitCode == 0, run.Errors);
        // The whole list is compared in order, so a "failed" line or a callback from the stopped
        // load breaks the test as surely as a missing line. In the collections line the keys lack
        // .ab while the uris have it, and "2 2" is the length operator followed by Count, which
        // must agree.
        Assert.Equal([
            "blocking game/props.ab true red",
            "unloaded true",
            "async game/props.ab game/materials.ab true",
            "collections game/materials=game/materials.ab,game/props=game/props.ab game/materials.ab,game/props.ab 2 2",
            "parents game/materials.ab=true",
            "cycle unloaded true true",
            "www game/materials.ab true",
        ], run.Said);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
    }

    [Fact]
    public void Orrery_test_loads_bundles_from_the_package_in_every_test_file()
    {
        // The returned path is not needed, since the runner below is given the game folder; the
        // call is made for what it leaves in that folder.
        BuildGame(null);
        // the same load in two files: each boots anew, and the second must not meet the first's cache
        const string Case = """
            test("props with its dependencies", function()
              Orrery.FileUtils.AddSearchPath("bundles/")
              local props = Orrery.BundleManager.LoadWithDependencies("game/props.ab", 0)
              local crate = EngineApi.Object.Instantiate(props:LoadAsset("crate"))
              expect_eq(crate:GetComponent(EngineApi.MeshRenderer).sharedMaterial.name, "red")
            end)
            """;
        File.WriteAllText(Path.Combine(_game.Folder, "tests", "first.lua"), Case);
        File.WriteAllText(Path.Combine(_game.Folder, "tests", "second.lua"), Case);
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = new GameTestRunner(_game.Folder, o, e).Run();
        Assert.True(rc == 0, o + "\n" + e);
        // One test in each of two files gives 2. Checking the count as well as the exit code
        // catches a run that succeeds without having picked up both files.
        Assert.Contains("2 passed, 0 failed", o.ToString());
    }
}
