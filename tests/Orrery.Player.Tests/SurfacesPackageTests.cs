/*
 * Builds a package whose template carries water, sky and camera components, plays it for 60
 * headless frames and checks it from two sides. The Lua script in Main creates the pool, changes
 * the water's settings and reports at its twentieth counted update. A C# hook then loads and
 * unloads the cube map at frame 30 and keeps the results in locals. The assertions come after the
 * run and compare the script's lines and those locals with values derived from the template and
 * the script.
 */
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>The water, its cube map by name and the sky holder as a game author meets them: templates carrying the
/// surface and camera components, built by `orrery build` into a zip package, played by the Player headless.</summary>
public sealed class SurfacesPackageTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The "loaded" line is said before the script changes anything, so it shows the template's
    /// values. The speed and colour are then replaced and DoRefresh is called, so the "block" line
    /// must show the new ones. The frame counter starts with the script's own first update, not
    /// with the player's first frame, and it reports once, when it equals 20.
    /// </summary>
    private const string Main = """
        local H = Orrery.BundleHelper
        local ctrl, sky
        function __main()
          Orrery.FileUtils.AddSearchPath("bundles/")
          local pool = H.LoadAndCreate("Props/Pool", 0)
          ctrl = pool.transform:Find("Water").gameObject:GetComponent(WaterCtrl)
          sky = pool:GetComponent(IgnoreFarClip)
          say("loaded", ctrl.watchGameObject.name, tostring(ctrl._texSpeed.x), tostring(sky.farClipPlane), tostring(sky.isSkyBox))
          ctrl._texSpeed = Vector4(2, 0, 0, 0)
          ctrl._waterColor = Color(0, 0, 1, 1)
          ctrl:DoRefresh()
          local frames = 0
          local hub = Orrery.OrreryApp.Instance.gameObject:GetComponent(Orrery.GlobalUpdateBehaviour)
          hub.UpdateAction = function()
            frames = frames + 1
            if frames == 20 then
              local b = WaterCtrl.PbBlock
              say("block", string.format("%.4f", b:GetVector("_texOffset").x), tostring(b:GetColor("_waterColor").b))
            end
          end
        end
        """;

    [Fact]
    public void Templates_carry_the_water_and_its_cube_map_comes_by_name_from_the_package()
    {
        // The strip is 2 wide and 12 high, which makes six square faces of 2 by 2, one below the
        // other. This is where the expected cube map width of 2 comes from.
        var strip = new Texture2D(2, 12);
        for (int y = 0; y < 12; y++) for (int x = 0; x < 2; x++) strip.SetPixel(x, y, new Color(y / 12f, 0.5f, 1, 1));
        // The folder must exist before the image is written, as File.WriteAllBytes creates none.
        Directory.CreateDirectory(Path.Combine(_game.Folder, "content/env"));
        File.WriteAllBytes(Path.Combine(_game.Folder, "content/env/sky.png"), strip.EncodeToPNG());
        _game.WriteVerbatim("content/env/sky.cube.yaml", "strip: ./sky.png\n");
        _game.WriteVerbatim("content/materials/water.mat.yaml", "shader: Orrery/Water\n");
        // The references in this template must match the other files: the material path names the
        // file written above, texPath is the packaged name of sky.cube.yaml, and watchGameObject
        // names the template's root. The script and the hook find Water and Probe by name, so
        // renaming either one breaks them.
        _game.WriteVerbatim("content/props/pool.tpl.yaml", """
            name: Pool
            components:
              - IgnoreFarClip:
                  farClipPlane: 1500
            children:
              - name: Surface
                components:
                  - MeshRenderer:
                      sharedMaterial: materials/water.mat.yaml
                  - QxWaterEffect: {}
                  - UVScrollAnimation:
                      enableScrolling: true
                      scrollVelocity: [0.5, 0]
              - name: Probe
                components:
                  - ReflectionProbe: {}
                  - QxWaterCubemapLoader:
                      texPath: assets/env/sky.cube
              - name: Water
                components:
                  - WaterCtrl:
                      watchGameObject: Pool
                      _texSpeed: [0.5, 0, 0, 0]
                      _normalScale: [0.1, 0.1, 0, 0]
              - name: Rig
                components:
                  - Camera: {}
                  - ShakeCam:
                      type: Position
                  - QxSyncCamera: {}
                  - CameraMount: {}
            """);
        // Each content folder goes into a bundle of its own, so the pool's material and cube map
        // have to be found across bundles.
        _game.WriteVerbatim("content/bundles.yaml", """
            bundles:
              - name: env/sky
                include: [env]
              - name: shared/materials
                include: [materials]
              - name: props/pool
                include: [props]
            """);
        _game.Write("config.lua", "");
        _game.Write("scripts/main.lua", Main);
        string package = _game.Build();

        Cubemap? loaded = null;
        bool unloaded = false;
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "60", "--data-dir", _game.DataDir], afterFrame: (frame, _) =>
        {
            // The hook is called after each frame but acts once, ten frames after the script's
            // count of 20 at the earliest.
            if (frame != 30) return;
            var loader = GameObject.Find("Probe")!.GetComponent<QxWaterCubemapLoader>()!;
            loader.tryLoadCubemap();
            // The texture is read straight after the call, so loading has to finish within
            // tryLoadCubemap; unloading is checked the same way.
            loaded = loader.GetComponent<ReflectionProbe>()!.customBakedTexture;
            loader.tryUnloadCubemap();
            // The resets before the run clear static bundle settings that an earlier test in this
            // process may have left.
            unloaded = loader.GetComponent<ReflectionProbe>()!.customBakedTexture is null;
        }, beforeRun: () => { BundleConfig.Reset(); BundleHelper.uriPrefix = null; });

        Assert.Equal(0, run.ExitCode);
        // The name is that of the created root, so the template's reference to Pool was resolved
        // to the instance. The 0.5 and 1500 are the template's values, while isSkyBox is not set
        // there and has to be true by itself.
        Assert.Contains("loaded Pool(Clone) 0.5 1500 true", run.Said);
        // 2 per second over the 20 frames of 1/60 s the script counted, give or take the frame its controller started in
        var block = run.Said.Single(s => s.StartsWith("block ", StringComparison.Ordinal)).Split(' ');
        // The blue part of the colour set by the script, after the word "block" and the offset.
        Assert.Equal("1", block[2]);
        // At speed 2, 20 frames give 2 * 20 / 60, about 0.6667. One frame either way and a small
        // rounding margin allow 0.6323 to 0.701, whereas the template's speed of 0.5 would give
        // only about 0.17.
        Assert.InRange(double.Parse(block[1], System.Globalization.CultureInfo.InvariantCulture), 2 * 19 / 60.0 - 1e-3, 2 * 21 / 60.0 + 1e-3);
        // If the hook never ran or nothing was loaded, the width is null and this fails.
        Assert.Equal(2, loaded?.width);
        Assert.True(unloaded);
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception);
    }
}
