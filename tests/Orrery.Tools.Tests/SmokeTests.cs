namespace Orrery.Tools.Tests;

public class CommandLineTests
{
    [Fact]
    public void Without_arguments_prints_usage_and_fails()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main([])); }
        finally { Console.SetError(old); }
        Assert.Contains("usage: orrery build", err.ToString());
    }
}
