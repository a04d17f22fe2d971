/*
 * Checks two things the build reads from a game's own files: the JSON records under content/ and
 * the identifier that config.lua may set. Both theories write a small game, run the build in
 * process and compare the exit code and messages. A good identifier is also read back from the
 * finished package, so that the stored value is tested and not just the printed one.
 */
namespace Orrery.Tools.Tests;

/// <summary><c>orrery build</c> checks the editor's records a package carries at its root.</summary>
public class GameConfigBuildTests
{
    /// <summary>
    /// A null clips value means animClips.json is not written, and a null error means the build
    /// must succeed. The number after the file name is the line of the fault: the bad "run" value
    /// stands after one line break, hence 2.
    /// </summary>
    [Theory]
    [InlineData("{ \"common\": { \"main_camera_y\": 3 } }", "{ \"run\": 0.5 }", null)]
    [InlineData("{ \"common\": { \"main_camera_y\": 3 ", "{}", "content/config.json:1: not a game configuration")]
    [InlineData("{}", "{\n \"run\": \"long\" }", "content/animClips.json:2: not a game configuration")]
    [InlineData("{}", null, "content/config.json needs animClips.json beside it")]
    public void The_records_must_both_be_there_and_read(string config, string? clips, string? error)
    {
        using var g = TestGame.Sample();
        g.Write("content/config.json", config);
        if (clips is not null) g.Write("content/animClips.json", clips);

        var (exit, _, errors) = g.Build("-o", Path.Combine(g.Out, "game.zip"));

        if (error is null) Assert.True(exit == 0, errors);
        else
        {
            Assert.Equal(1, exit);
            Assert.Contains("error: " + error, errors);
        }
    }
}

/// <summary>The identifier that names the game's data folder: the game folder's name, or config.lua's IDENTIFIER.</summary>
public class GameIdentityBuildTests
{
    /// <summary>
    /// The expected text serves both outcomes: with the prefix "error: " it is a message on the
    /// error writer and the exit code must be 1, otherwise it is the identifier itself. The first
    /// row sets none and gets "game", the last part of TestGame.Folder.
    /// </summary>
    [Theory]
    [InlineData("GAME = 1\n", "game")]
    [InlineData("GAME = 1\nIDENTIFIER = \"com.example.coinrun\" -- the data folder\n", "com.example.coinrun")]
    [InlineData("  IDENTIFIER='coin_run-2';\n", "coin_run-2")]
    [InlineData("IDENTIFIER = 'com.' .. NAME\n", "error: config.lua:1: IDENTIFIER must be one plain string on its line")]
    [InlineData("\nIDENTIFIER = \"games/up\"\n", "error: config.lua:2: IDENTIFIER \"games/up\" may hold only letters, digits")]
    public void The_identifier_comes_from_config_lua_or_the_folder_name(string config, string expected)
    {
        using var g = new TestGame();
        g.Write("scripts/main.lua", "function __main() end\n");
        g.Write("config.lua", config);
        string pkg = Path.Combine(g.Out, "game.zip");

        var (exit, output, errors) = g.Build("-o", pkg);

        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.Equal(1, exit);
            Assert.Contains(expected, errors);
            return;
        }
        Assert.True(exit == 0, errors);
        // The " (" after the identifier keeps a longer one that merely starts with the expected
        // text from matching.
        Assert.Contains("identifier: " + expected + " (", output);
        using var zip = System.IO.Compression.ZipFile.OpenRead(pkg);
        using var s = zip.GetEntry("assets/app.json")!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        Assert.Equal(expected, GameIdentity.Read(m.ToArray()));
    }
}
