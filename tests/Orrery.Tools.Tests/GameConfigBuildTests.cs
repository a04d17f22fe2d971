namespace Orrery.Tools.Tests;

/// <summary><c>orrery build</c> checks the editor's records a package carries at its root.</summary>
public class GameConfigBuildTests
{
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
