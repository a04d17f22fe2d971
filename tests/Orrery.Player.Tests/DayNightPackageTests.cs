/*
 * Builds a small scene with a day and a night light set, loads it from a script and checks that
 * switching changes the lightmap, the lamps and the fog together. The single test writes the
 * content and the script into _game, builds the zip, plays it headless and looks for the lines the
 * script said. The scene's names and starting values, the script's lookups and the expected lines
 * form one chain, so a change to one of them usually needs a change to the others.
 */
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>Day and night as an author meets them: a scene declaring two light sets and the controllers, built by
/// `orrery build` into a zip package and played headless; the script switches and reports what the engine has.</summary>
public sealed class DayNightPackageTests : IDisposable
{
    private readonly GamePackage _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_script_switches_the_baked_sets_lamps_and_fog_of_a_built_scene()
    {
        // The meshes are borrowed from the repository's demo, so renaming or removing them there
        // breaks this test.
        string demo = Path.Combine(Repository.Root(), "demo", "content", "meshes");
        Directory.CreateDirectory(Path.Combine(_game.Folder, "content", "meshes"));
        File.Copy(Path.Combine(demo, "floor.gltf"), Path.Combine(_game.Folder, "content", "meshes", "floor.gltf"));
        File.Copy(Path.Combine(demo, "cube.gltf"), Path.Combine(_game.Folder, "content", "meshes", "cube.gltf"));
        // The scene gets its own bundle, and the name yard is what the script passes to
        // LoadLevelAdditiveAsync. Its objects use meshes from the other bundle, so loading the
        // scene also needs that one.
        _game.WriteVerbatim("content/bundles.yaml", "bundles:\n  - name: meshes\n    include: [meshes]\n  - name: yard\n    include: [scenes]\n");
        // The setName values match the names listed in DayNightConfig. Lamps starts inactive and
        // its controller starts with enabled false, so the first refresh should leave the lamps
        // off; the fog starts on.
        _game.WriteVerbatim("content/scenes/yard.scene.yaml", """
            roots:
              - name: Floor
                components:
                  - MeshFilter: { sharedMesh: meshes/floor.gltf }
                  - MeshRenderer: {}
                  - LightmapParams: {}
              - name: Post
                components:
                  - Transform: { localPosition: [1, 0.5, 1] }
                  - MeshFilter: { sharedMesh: meshes/cube.gltf }
                  - MeshRenderer: {}
                  - LightmapParams: {}
              - name: Lamps
                active: false
              - name: Lighting
                components:
                  - DayNightConfig: { names: [day, night] }
                  - LightmapSwitcher: {}
                  - GameObjectCtrl: { ctrlObjects: [Lamps], enabled: false }
                  - FogCtrl: { fogEnabled: true, fogColor: [0.1, 0.1, 0.3, 1], fogEndDistance: 40 }
                children:
                  - name: Day
                    components:
                      - BakedLightSet: { setName: day, size: 32, texelsPerUnit: 2 }
                  - name: Night
                    components:
                      - BakedLightSet: { setName: night, sunIntensity: 0.2, skyColor: [0, 0, 0.1, 1], size: 32 }
            """);
        _game.Write("config.lua", "");
        // Each stage sets the controllers' fields, calls DoRefreshDayNight and only then reads the
        // state. Find returns active objects only, so lamps=true means that the Lamps object was
        // switched on. Lua indices start at 1 here, which makes names[2] the night entry.
        _game.Write("scripts/main.lua", """
            local Find, L = EngineApi.GameObject.Find, EngineApi.SceneLighting
            local function state()
              return L.lightmaps[1].lightmapColor.name .. " lamps=" .. tostring(Find("Lamps") ~= nil) .. " fog=" .. tostring(L.fog)
            end
            function __main()
              Orrery.FileUtils.AddSearchPath("bundles/")
              Orrery.BundleHelper.LoadLevelAdditiveAsync("yard", 0, function()
                coroutine.start(function()
                  coroutine.step()   -- the controllers gather in their first frame
                  local root = Find("Lighting")
                  local cfg, ls, gc = root:GetComponent(DayNightConfig), root:GetComponent(LightmapSwitcher), root:GetComponent(GameObjectCtrl)
                  say("sets", #ls.DayLightMapDatas, #ls.NightLightMapDatas, #ls.dayLightmaps, cfg.names[2])
                  -- the scene's `enabled: false` is the controller's own field, not the component's switch
                  say("ctrl", tostring(gc.enabled), tostring(gc.isActiveAndEnabled))
                  cfg:DoRefreshDayNight()
                  say("day", state())
                  ls.useNightLightmaps = true
                  gc.enabled = true
                  cfg:DoRefreshDayNight()
                  say("night", state())
                  ls.useNightLightmaps = false
                  gc.enabled = false
                  root:GetComponent(FogCtrl).fogEnabled = false
                  cfg:DoRefreshDayNight()
                  say("back", state())
                end)
              end)
            end
            """);
        string package = _game.Build();
        // The 60 frames have to cover the asynchronous level load and the extra coroutine step
        // before the script says its first line.
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "60", "--data-dir", _game.DataDir]);
        Assert.Equal(0, run.ExitCode);
        string[] said = run.Said;
        // One day entry, one night entry and one day lightmap, followed by the second configured
        // name. Every expected line starts with its own word, so a plain search is enough to tell
        // the stages apart.
        Assert.Contains("sets 1 1 1 night", said);
        Assert.Contains("ctrl false true", said);
        Assert.Contains("day yard_day_lightmap lamps=false fog=true", said);
        // Only the lightmap and the lamps differ from the day line. Fog remains true because the
        // script does not touch fogEnabled until the last stage, where it turns false.
        Assert.Contains("night yard_night_lightmap lamps=true fog=true", said);
        Assert.Contains("back yard_day_lightmap lamps=false fog=false", said);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
    }
}
