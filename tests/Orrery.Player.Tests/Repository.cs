using Orrery.Tools;

namespace Orrery.Player.Tests;

/// <summary>The repository the tests run from, and its demo game built by the content tool in-process.</summary>
internal static class Repository
{
    /// <summary>The folder holding Orrery.slnx, found upward from the test binaries.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Orrery.slnx) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the repository's demo folder into the package at <paramref name="package"/>, as
    /// <c>orrery build</c> does; a failed build fails the test with the tool's error output.</summary>
    public static string BuildDemo(string package)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = new PackageBuilder(new BuildOptions(Path.Combine(Root(), "demo"), package, false, null, "main"), o, e).Run();
        Assert.True(rc == 0, "orrery build demo failed: " + e);
        return package;
    }
}
