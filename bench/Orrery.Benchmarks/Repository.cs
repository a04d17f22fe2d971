using Orrery.Content.Pipeline.Bundles;

namespace Orrery.Benchmarks;

/// <summary>The repository the benchmarks run from, and its demo game's content built as `orrery build` builds it.</summary>
internal static class Repository
{
    /// <summary>The folder holding Orrery.slnx, found upward from the benchmark binaries.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrery.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Orrery.slnx) not found above " + AppContext.BaseDirectory);
    }

    public static string Demo => Path.Combine(Root(), "demo");

    /// <summary>The demo's built package entries ("bundles/…" and the manifest), built without a cache.</summary>
    public static IReadOnlyDictionary<string, byte[]> BuildDemoContent() =>
        (new ContentBuilder(Demo, cache: null).Build() ?? throw new InvalidOperationException("demo has no content/bundles.yaml")).entries;
}
