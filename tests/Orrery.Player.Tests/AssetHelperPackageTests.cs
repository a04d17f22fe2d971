/*
 * Builds a small game into a zip package, plays it headless, and checks three things: the lines
 * the script said, the log, and the sprites and materials that C# read from the content tables.
 * Build writes the content through Content, adds the script and runs the package builder, and
 * PlayerRun.Play then plays the zip it returns. The assertions rest on names, paths and image
 * sizes written by Content, so a change there must be carried into the Lua text and the expected
 * lines. The second test plays the guide's own snippet against that same content.
 */
using EngineApi;
using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The asset helper and the content tables as a game author meets them: a game folder with content,
/// built by `orrery build` into a zip package and played by the Player headless, its script checking what it got.</summary>
public sealed class AssetHelperPackageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a game
    /// folder, and Dispose runs after each one.
    /// </summary>
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes a PNG of one solid colour at a path relative to the game folder. The size matters
    /// more than the picture: the tests read the width back from the packed sprite. The directory
    /// is created first because File.WriteAllBytes does not create it.
    /// </summary>
    private void Png(string relative, int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, colour);
        string path = Path.Combine(_game.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    /// <summary>Three templates, each in a bundle named after it and needing the shared materials; a scene in
    /// its own bundle; a bundle whose name is no template's; a HUD atlas and its mask material.</summary>
    private void Content()
    {
        // The material below names this texture by its path from the content folder, so the two
        // paths must stay in step.
        Png("content/textures/wood.png", 4, 4, new Color32(150, 100, 50, 255));
        _game.WriteVerbatim("content/materials/wood.mat.yaml", "shader: Orrery/Standard\nvalues:\n  _MainTex: textures/wood.png\n");
        // The file name is lower case and the template name keeps its capital: "Crate" gives
        // content/props/crate.tpl.yaml holding the template Crate.
        foreach (string name in new[] { "Crate", "Barrel", "Lamp", "Spare" })
            _game.WriteVerbatim("content/props/" + name.ToLowerInvariant() + ".tpl.yaml", "name: " + name + "\ncomponents:\n  - MeshRenderer:\n      sharedMaterial: materials/wood.mat.yaml\n");
        // The scene renames its crate, so a search for YardCrate cannot hit the Crate(Clone) that
        // the script made earlier.
        _game.WriteVerbatim("content/scenes/yard.scene.yaml", "roots:\n  - template: props/crate.tpl.yaml\n    name: YardCrate\n");
        // Coin is 8 pixels wide and heart 6, so the width read back also tells which sprite was
        // found.
        Png("content/images/hud/coin.png", 8, 8, new Color32(255, 200, 0, 255));
        Png("content/images/hud/heart.png", 6, 6, new Color32(220, 0, 40, 255));
        _game.WriteVerbatim("content/images/hud/atlas.yaml", "padding: 1\n");
        // Half-transparent red is what the test later expects from GetMaterial("coin"): the
        // look-up is given a sprite's name and answers with the mask material of the atlas holding
        // it.
        _game.WriteVerbatim("content/images_mask/hud.mat.yaml", "shader: Orrery/Unlit\nvalues:\n  _Color: [1, 0, 0, 0.5]\n");
        // Only props/kit differs from the template inside it, which is Spare.
        // LoadAndCreate("Props/Kit") therefore finds a bundle but no template Kit. No bundle is
        // called props/broken, which gives the script its failing load.
        _game.WriteVerbatim("content/bundles.yaml", """
            bundles:
              - name: shared/materials
                include: [materials, textures]
              - name: props/crate
                include: [props/crate.tpl.yaml]
              - name: props/barrel
                include: [props/barrel.tpl.yaml]
              - name: props/lamp
                include: [props/lamp.tpl.yaml]
              - name: props/kit
                include: [props/spare.tpl.yaml]
              - name: levels/yard
                include: [scenes]
              - name: ui/hud
                include: [images]
              - name: ui/masks
                include: [images_mask]
            """);
    }

    /// <summary>
    /// The script for the first test. The search path is set before any load, since the bundles are
    /// found through it. say joins its arguments with single spaces, which is how the expected
    /// lines are spelled. The coroutine polls holder.bundle because the load into a table has no
    /// callback, and it unloads the atlas last, as the C# look-ups at frame 30 still need it.
    /// </summary>
    private const string Main = """
        local H = Orrery.BundleHelper
        local Find = EngineApi.GameObject.Find

        local function material(go) return go:GetComponent(EngineApi.MeshRenderer).sharedMaterial.name end

        function __main()
          Orrery.FileUtils.AddSearchPath("bundles/")     -- the package keeps its bundles below assets/bundles/

          -- blocking: the shared materials first, then the bundle, then its template cloned
          local crate = H.LoadAndCreate("Props/Crate", 0)
          say("blocking", crate.name, material(crate), tostring(H.Load("shared/materials", 0) ~= nil))

          -- over frames, to a Lua function and into a Lua table
          H.LoadWithDependenciesAsync("Props/Barrel", 0, function(entry)
            say("callback", entry.uri, EngineApi.Object.Instantiate(entry:LoadAsset("Barrel")).name)
          end)
          local holder = {}
          H.LoadWithDependenciesAsync("props/lamp", 0, holder)
          local failed = {}
          H.LoadAsync("Props/Broken", 0, failed)

          -- a scene by its game name, after its bundle and that bundle's dependencies
          H.LoadLevelAdditiveAsync("Levels/yard", 0, function()
            say("scene", tostring(Find("YardCrate") ~= nil), material(Find("YardCrate")))
          end, function(kind, progress) seen = (seen or 0) + 1 end)

          -- the atlas by its path from the tables, its sprites by name
          local hud = H.Load("ui/hud", -1):LoadAsset("assets/images/hud.asset")
          local coin = hud:GetSprite("coin")
          say("atlas", coin.name, coin.rect.width, tostring(hud:GetSprite("nothing") == nil), tostring(hud:GetMaterial() == nil))
          local wood = H.Load("shared/materials", 0):LoadAsset("wood")
          hud.material = wood
          say("atlas material", hud.material.name, hud:GetMaterial().name)

          -- names that are not there
          local ok, err = pcall(H.LoadAndCreate, "Props/Kit", 0)
          say("missing", tostring(ok), err)

          coroutine.start(function()
            while holder.bundle == nil do coroutine.step() end
            say("table", holder.bundle.uri, EngineApi.Object.Instantiate(holder.bundle:LoadAsset("Lamp")).name,
                tostring(failed.bundle == nil), tostring(rawget(failed, "bundle") == nil))
            for _ = 1, 60 do coroutine.step() end       -- after the host's own look-ups (frame 30)
            hud:Unload()
            say("unloaded", tostring(hud:GetSprite("coin") == nil), tostring(coin.texture.isDestroyed))
          end)
        end
        """;

    /// <summary>
    /// Writes the whole game, builds it in this process and returns the path of the zip. A null
    /// encode gives package-plain.zip, otherwise the encoding's name goes into the file name. The
    /// script can be replaced, but the content is the same for both tests.
    /// </summary>
    private string Build(BundleEncoder.Encoding? encode, string main = Main)
    {
        Content();
        _game.Write("config.lua", "");
        _game.Write("scripts/main.lua", main);
        string output = Path.Combine(_game.Root, "package-" + (encode?.ToString() ?? "plain") + ".zip");
        // The builder reports into these writers, so a failed build can quote its error text in
        // the assertion below.
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = new PackageBuilder(new BuildOptions(_game.Folder, output, false, null, "main", encode), o, e).Run();
        Assert.True(rc == 0, "orrery build failed: " + e);
        return output;
    }

    /// <summary>
    /// The same expectations hold for a plain and an encoded package, so encoding must not be
    /// visible to the script.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(BundleEncoder.Encoding.Chacha20)]
    public void Templates_scenes_and_sprites_come_from_the_package_through_the_asset_helper(BundleEncoder.Encoding? encode)
    {
        string package = Build(encode);
        // Filled by the frame callback and checked only after the run. If frame 30 were never
        // reached they would stay null and the check of heart's name would fail.
        Sprite? heart = null, missing = null;
        Material? mask = null;
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "200", "--data-dir", _game.DataDir], afterFrame: (frame, _) =>
        {
            // The callback comes after each frame, but the look-ups belong to one moment: the
            // tables can be read by then, and the script has not yet unloaded the atlas.
            if (frame != 30) return;
            // the tables as the framework's components read them, from the package being played
            var config = BundleConfig.Get();
            heart = config.GetSprite("heart");
            missing = config.GetSprite("nothing");
            mask = config.GetMaterial("coin");
        }, beforeRun: () => { BundleConfig.Reset(); BundleHelper.uriPrefix = null; });   // the tables of an earlier game in this process

        Assert.Equal(0, run.ExitCode);
        string[] said = run.Said;
        Assert.Contains("blocking Crate(Clone) wood true", said);
        Assert.Contains("callback props/barrel.ab Barrel(Clone)", said);
        Assert.Contains("table props/lamp.ab Lamp(Clone) true true", said);
        Assert.Contains("scene true wood", said);
        Assert.Contains("atlas coin 8 true true", said);
        Assert.Contains("atlas material wood wood", said);
        Assert.Contains("unloaded true true", said);
        // The start and the end are matched separately because the text between them, where the
        // error was raised, is not part of what is tested.
        Assert.Contains(said, s => s.StartsWith("missing false ", StringComparison.Ordinal)
            && s.EndsWith("LoadAndCreate: bundle props/kit.ab has no template Kit", StringComparison.Ordinal));
        // a bundle that is not in the package: the table's "bundle" is nil, the cause logged by name
        Assert.True(run.Logged(LogChannel.Error, "DecodeBundleFile: cannot read file at props/broken.ab"));
        Assert.Equal("heart", heart?.name);
        Assert.Equal(6f, heart!.rect.width);
        Assert.Null(missing);
        Assert.Equal(new EngineApi.Color(1, 0, 0, 0.5f), mask!.GetColor("_Color"));
        // Only the Exception channel must be empty, because the missing props/broken bundle logs
        // an Error on purpose.
        Assert.DoesNotContain(run.Log, e => e.channel == LogChannel.Exception);
    }

    [Fact]
    public void The_asset_helper_snippet_of_the_guide_runs_as_it_stands()
    {
        string doc = File.ReadAllText(Path.Combine(Repository.Root(), "docs", "bundles-from-lua.md"));
        int section = doc.IndexOf("## The asset helper and the content tables", StringComparison.Ordinal);
        Assert.True(section > 0, "the guide has no asset helper section");
        // The search starts at the section heading, so Lua blocks earlier in the guide are passed
        // over. The 7 skips the opening fence: three backticks, "lua" and the newline.
        int start = doc.IndexOf("```lua\n", section, StringComparison.Ordinal) + 7;
        string snippet = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        // The snippet becomes the body of __main. Its print is redirected to say so that its
        // output lands in run.Said, and the added coroutine waits 60 frames for the asynchronous
        // load before it reports the holder's bundle.
        string main = "function __main()\nlocal print = function(s) say(s) end\nlocal holder\n" + snippet
            + "\ncoroutine.start(function() for _ = 1, 60 do coroutine.step() end say('table ' .. tostring(holder and holder.bundle and holder.bundle.uri)) end)\nend\n";
        // Turns the snippet's own declaration into an assignment to the outer holder, so the
        // closing coroutine sees the table even if the snippet declares it inside a block.
        main = main.Replace("local holder = {}", "holder = {}");
        string package = Build(null, main);
        // 120 frames leave room for the coroutine's 60 steps.
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "120", "--data-dir", _game.DataDir]);

        Assert.Equal(0, run.ExitCode);
        string[] said = run.Said;
        Assert.Contains("created Crate(Clone)", said);
        Assert.Contains("barrel loaded: props/barrel.ab", said);
        Assert.Contains("the yard is in: true", said);
        Assert.Contains("coin: 8 pixels wide; nothing: nil", said);
        Assert.Contains(said, s => s.EndsWith("LoadAndCreate: bundle props/kit.ab has no template Kit", StringComparison.Ordinal));
        // This line comes from the added coroutine, not from the guide, and shows that the load
        // filled the table.
        Assert.Contains("table props/barrel.ab", said);
        // a development build logs the .NET stack of an error that reached a script: the pcall's, and only it
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception
            && !e.message.StartsWith("exception reached Lua: System.InvalidOperationException: LoadAndCreate: bundle props/kit.ab", StringComparison.Ordinal));
    }
}
