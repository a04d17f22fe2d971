/*
 * Calls Program.Run directly and checks the exit code and which writer gets the usage text: the
 * error writer with exit 2 for a bad command line, the output writer with exit 0 for help.
 */
namespace Orrery.Tools.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The build rows each get one step further: no folder, no -o, -o without a value, then an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "pack" }, "unknown command \"pack\"")]
    [InlineData(new[] { "build" }, "no game folder given")]
    [InlineData(new[] { "build", "g" }, "no package given (-o PACKAGE)")]
    [InlineData(new[] { "build", "g", "-o" }, "option -o needs a value")]
    [InlineData(new[] { "build", "g", "-o", "p.zip", "--strip" }, "unknown option --strip")]
    public void A_bad_command_line_prints_the_reason_and_usage_and_exits_2(string[] args, string reason)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(args, o, e));
        Assert.Contains(reason, e.ToString());
        Assert.Contains("usage: orrery build GAME_FOLDER -o PACKAGE", e.ToString());
    }

    [Fact]
    public void Help_prints_usage_and_succeeds()
    {
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], o, TextWriter.Null));
        Assert.Contains("usage: orrery build GAME_FOLDER -o PACKAGE", o.ToString());
    }
}
