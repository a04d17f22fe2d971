/*
 * Runs the Player with arguments or packages it must refuse and checks the exit code and the error
 * text, then checks one option that it must honour. PlayerRun.Play takes the argument array and
 * returns the exit code, errors and log that the assertions read. The paths come from _game, whose
 * folders go away in Dispose.
 */
namespace Orrery.Player.Tests;

/// <summary>Command lines and packages the Player cannot run: a clear message and a non-zero exit code.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each case pairs a command line with the message expected after the program's name. Some
    /// faults lie in a combination and not in a single value: frame 6 can be asked for by itself,
    /// but not when the run ends after 5.
    /// </summary>
    [Theory]
    [InlineData("", "no package given")]
    [InlineData("--package", "--package needs a value")]
    [InlineData("--package p.zip --build debug", "--build must be editor, development or release, not 'debug'")]
    [InlineData("--package p.zip --frames 0", "--frames needs a positive whole number, not '0'")]
    [InlineData("--package p.zip --frames -3", "--frames needs a positive whole number, not '-3'")]
    [InlineData("--package p.zip --frame-time nan", "--frame-time needs a positive number of seconds, not 'nan'")]
    [InlineData("--package p.zip --screenshot a.png", "--screenshot needs --at-frame N or --frames N")]
    [InlineData("--package p.zip --frames 5 --screenshot a.png --at-frame 6", "--at-frame 6 is after the last frame (--frames 5)")]
    [InlineData("--package p.zip --fast", "unknown option '--fast'")]
    [InlineData("--package p.zip --log-level loud", "--log-level must be trace, debug, info, warn or error, not 'loud'")]
    [InlineData("--source game", "--source without --package runs only in the editor build")]
    [InlineData("--package p.zip --source game", "--source is for the editor build")]
    public void A_bad_command_line_names_the_option_at_fault(string args, string message)
    {
        // Dropping empty entries turns the first case into an empty argument array; a plain split
        // would pass one empty argument. Splitting on spaces also means that no value in the cases
        // may contain one.
        var run = PlayerRun.Play(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Program.EXIT_USAGE, run.ExitCode);
        Assert.Contains("Orrery.Player: " + message, run.Errors);
        Assert.Contains("usage:", run.Errors);
    }

    [Theory]
    [InlineData("missing", "application package not found: ")]
    [InlineData("not a zip", " is not a readable zip archive")]
    [InlineData("folder without assets", " has no assets folder")]
    [InlineData("missing source", "source folder not found: ")]
    public void A_package_that_cannot_be_opened_stops_the_player_with_its_path(string fault, string message)
    {
        // Only two of the faults create anything at this path. For "missing" and "missing source"
        // it stays absent, and that absence is the fault under test.
        string path = Path.Combine(_game.Root, "thing");
        if (fault == "not a zip") File.WriteAllText(path, "plain text");
        if (fault == "folder without assets") Directory.CreateDirectory(path);
        // The editor build has to be named here, because without it --source is refused as a usage
        // error before the folder is looked for.
        string[] args = fault == "missing source"
            ? ["--build", "editor", "--source", path, "--headless", "--frames", "1"]
            : ["--package", path, "--headless", "--frames", "1"];

        var run = PlayerRun.Play(args);

        Assert.Equal(Program.EXIT_USAGE, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains(Path.GetFullPath(path), run.Errors);
        // IsOpen is static and so outlives the run; a package left open after a failed start would
        // leak into later tests in the same process.
        Assert.False(Orrery.Lua.Ext.AppPackage.IsOpen);
    }

    [Fact]
    public void The_data_folder_option_becomes_the_persistent_folder()
    {
        string package = _game.Write("scripts/main.lua", "function __main() end").Build();
        string? seen = null;
        // The path is read from inside a frame, while the Player is running, and kept for the
        // assertion after it has ended. If no frame ran, seen would stay null and the comparison
        // would fail.
        var run = PlayerRun.Play(["--package", package, "--headless", "--frames", "2", "--data-dir", _game.DataDir],
            afterFrame: (_, _) => seen = EngineApi.Application.persistentDataPath);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(_game.DataDir, seen);
        Assert.True(Directory.Exists(_game.DataDir));
    }
}
