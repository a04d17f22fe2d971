/*
 * Plays tiny games in this process and compares everything their scripts said, plus the warning or
 * boot error an author would read. Most tests build a package through Play, which wraps a few Lua
 * lines in __main; two run straight from the source folder with the editor build kind. The table
 * in Cases feeds one test method, so a new expectation is usually a new row. The data folder test
 * changes an environment variable and the Application settings, both shared by the process, and
 * puts them back when it ends.
 */
using EngineApi;

namespace Orrery.Player.Tests;

/// <summary>What a game author meets writing a first game, played from a package built by <c>orrery build</c>:
/// tags and layers declared in the content, primitives, and calls that go wrong saying what is wrong.</summary>
public sealed class AuthorEdgeTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes one file below the game's content folder. The parent directory is made first because
    /// File.WriteAllText does not create it.
    /// </summary>
    private void Content(string relative, string text)
    {
        string path = Path.Combine(_game.Folder, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private PlayerRun Play(string main, params string[] more)
    {
        _game.Write("config.lua", "");
        _game.Write("scripts/main.lua", "local E = EngineApi\nfunction __main()\n" + main + "\nend\n");
        return PlayerRun.Play(["--package", _game.Build(), "--headless", "--frames", "3", .. more]);
    }

    /// <summary>
    /// Opens the props bundle inside the package. With a streamingAssetsPath of "X/assets" the
    /// match yields "X", and the file loaded is "X!assets/bundles/props.ab". The text ends without
    /// a newline, so a case's first statement follows on the same line; Lua needs no separator
    /// there.
    /// </summary>
    private const string Bundle = """
        local package = E.Application.streamingAssetsPath:match("^(.*)/assets$")
        local bundle = E.ContentBundle.LoadFromFile(package .. "!assets/bundles/props.ab")
        """;

    /// <summary>
    /// Each row holds a label, the body of __main, all lines the script must say in order, and the
    /// start of a warning. A null warning means that warnings are not checked for that row.
    /// </summary>
    public static TheoryData<string, string, string[], string?> Cases => new()
    {
        // A tag and a layer declared in the content are known before any bundle is loaded, and carried by
        // the objects of the bundles.
        { "declared tag and layer", Bundle + """
            local go = E.GameObject("Fresh")
            go.tag = "Coin"
            say(tostring(go:CompareTag("Coin")), E.LayerMask.NameToLayer("Ground"), E.LayerMask.LayerToName(12))
            local coin = E.Object.Instantiate(bundle:LoadAsset("coin"))
            say(tostring(coin:CompareTag("Coin")), coin.layer)
            """, ["true 12 Ground", "true 12"], null },
        { "CreatePrimitive", """
            local cube = E.GameObject.CreatePrimitive(E.PrimitiveShape.Cube)
            local ball = E.GameObject.CreatePrimitive(E.PrimitiveShape.Sphere)
            say(cube.name, tostring(cube:GetComponent(E.BoxCollider) ~= nil), cube:GetComponent(E.MeshFilter).sharedMesh.vertexCount,
                tostring(cube:GetComponent(E.MeshRenderer).sharedMaterial.shader.name))
            say(ball.name, ball:GetComponent(E.SphereCollider).radius)
            """, ["Cube true 24 Orrery/Standard", "Sphere 0.5"], null },
        { "AddComponent(nil)", """
            local ok, err = pcall(function() E.GameObject("Player"):AddComponent(nil) end)
            say(tostring(ok), err)
            """, ["false scripts/main.lua:4: AddComponent on 'Player' got nil for the component type; pass a component class such as EngineApi.Light (a misspelt class name is nil)"], null },
        { "Shader.Find of an unknown name", """
            say(tostring(E.Shader.Find("Orrery/Standrad")), tostring(E.Shader.Find("Orrery/Standrad")), E.Shader.Find("Orrery/Standard").name)
            """, ["nil nil Orrery/Standard"], "Shader.Find: no shader named 'Orrery/Standrad'; it returns nil" },
        // The tag is the rule for Camera.main; a camera only named "Main Camera" gets a warning saying so.
        { "Camera.main of an untagged camera", """
            local cam = E.GameObject("Main Camera"):AddComponent(E.Camera)
            say(tostring(E.Camera.main))
            cam.gameObject.tag = "MainCamera"
            say(tostring(E.Camera.main == cam))
            """, ["nil", "true"], "Camera.main is nil: no enabled camera is tagged \"MainCamera\" (camera 'Main Camera' is tagged \"Untagged\")" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_meets_what_an_author_expects(string what, string main, string[] said, string? warning)
    {
        // The same content serves each row, so a row may use the tag Coin, layer 12 under the name
        // Ground, and the props bundle.
        Content("bundles.yaml", "tags: [Coin]\nlayers: { Ground: 12 }\nbundles:\n  - name: props\n    include: [props]\n");
        // The template names its layer, and the instance must report the number: the second line
        // of the first case expects "true 12".
        Content("props/coin.tpl.yaml", "name: Coin\ntag: Coin\nlayer: Ground\n");

        var run = Play(main, "--data-dir", _game.DataDir);

        Assert.True(run.ExitCode == 0, what + ": " + run.Errors);
        // Compares the whole list, so an extra, missing or reordered line fails the case.
        Assert.Equal(said, run.Said);
        // Exactly one such warning is allowed. The shader case looks up the misspelt name twice,
        // so this also proves that a repeated look-up does not warn again.
        if (warning is not null)
            Assert.Single(run.Log, e => e.channel == LogChannel.Warning && e.message.StartsWith(warning, StringComparison.Ordinal));
        // A C# failure a script caught leaves its .NET stack in the development build's log, nothing else does.
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error or LogChannel.Exception && !e.message.StartsWith("exception reached Lua: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_from_the_sources_the_layout_declares_the_tags_and_layers()
    {
        Content("bundles.yaml", "tags: [Coin]\nlayers: { Ground: 12 }\nbundles:\n  - name: props\n    include: [props]\n");
        _game.Write("config.lua", "");
        // Everything is said while debug.lua itself runs, without a __main and without loading a
        // bundle, so the tag and the layer must already be declared at that point.
        _game.Write("debug.lua", "local go = EngineApi.GameObject('Fresh')\ngo.tag = 'Coin'\nsay(tostring(go:CompareTag('Coin')), EngineApi.LayerMask.NameToLayer('Ground'))\n");

        var run = PlayerRun.Play(["--build", "editor", "--source", _game.Folder, "--headless", "--frames", "3", "--data-dir", _game.DataDir]);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal(["true 12"], run.Said);
    }

    /// <summary>
    /// Neither run passes a data directory, so the Player has to choose the default one below
    /// XDG_DATA_HOME. Without an identifier the last folder is "game"; with IDENTIFIER set in
    /// config.lua it is that identifier.
    /// </summary>
    [Fact]
    public void The_data_folder_is_named_after_the_game()
    {
        // May be null when the variable is not set. Passing null back to SetEnvironmentVariable
        // removes it again, so both cases are restored.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Path.Combine(_game.Root, "xdg");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            var run = Play("say(E.Application.persistentDataPath)");
            Assert.Equal([Path.Combine(home, "orrery", "game")], run.Said);

            // Written after the first run and played without the Play helper, which would replace
            // config.lua with an empty one. The script from the first run is still in the folder
            // and says the path again.
            _game.Write("config.lua", "IDENTIFIER = 'com.example.coinrun'\n");
            var named = PlayerRun.Play(["--package", _game.Build(), "--headless", "--frames", "3"]);
            Assert.Equal([Path.Combine(home, "orrery", "com.example.coinrun")], named.Said);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
            // The runs configured Application in this process, so its settings are replaced as
            // well, or the identifier could reach later tests.
            Application.Configure(new ApplicationSettings());
        }
    }

    [Fact]
    public void A_config_lua_syntax_error_is_one_boot_failure_line_with_the_lua_message_only()
    {
        _game.Write("scripts/main.lua", "function __main() end\n");
        _game.Write("debug.lua", "require 'main'\n");
        _game.Write("config.lua", "GAME = = 1\n");

        // Played from the sources because the content tool refuses to build a package whose
        // config.lua does not compile.
        var run = PlayerRun.Play(["--build", "editor", "--source", _game.Folder, "--headless", "--frames", "3", "--data-dir", _game.DataDir]);

        Assert.Equal(1, run.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so Single proves that
        // exactly one line was printed.
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Orrery.Player: boot failed: config.lua stopped the boot: config.lua:2: unexpected symbol near '='; the scripts were not started", line);
        // The .NET stack is in the log, at Debug, for the editor and development builds.
        Assert.Contains(run.Log, e => e.channel == LogChannel.Log && e.message.Contains("LuaException") && e.message.Contains(" at "));
        Assert.DoesNotContain(run.Log, e => e.channel is LogChannel.Error && e.message.Contains(" at Orrery"));
    }
}
