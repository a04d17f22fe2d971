using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Orrery.Benchmarks.Content;

/// <summary>
/// The default job with tiered compilation off, for the suites that load the demo's bundles: measured here, the
/// bundle loader's mesh reader goes wrong once it is recompiled at the next tier (an access violation in its
/// third round of loading the meshes bundle), and fully optimised code from the start treats both paths alike.
/// </summary>
public class TieredCompilationOff : ManualConfig
{
    public TieredCompilationOff() =>
        AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
}
