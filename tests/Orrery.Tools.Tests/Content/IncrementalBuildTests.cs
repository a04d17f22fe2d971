using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary>The build cache: a second build in a row writes nothing; a changed input rebuilds its own bundle
/// only; a damaged cache entry is rebuilt, not trusted.</summary>
// The builder makes engine objects in the engine's one template scene: content builds run one at a time.
[Collection("engine content")]
public sealed class IncrementalBuildTests : IDisposable
{
    private readonly TestGame _g = new();

    public void Dispose() => _g.Dispose();

    private static Dictionary<string, (long, DateTime)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void Unchanged_inputs_are_not_built_again_and_a_second_build_writes_nothing()
    {
        string demo = Path.Combine(RepoRoot(), "demo");
        foreach (string f in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
            Copy(_g, f, Path.GetRelativePath(demo, f));
        string package = Path.Combine(_g.Out, "demo.zip");

        var first = _g.Build("-o", package);
        Assert.True(first.Exit == 0, first.Err);
        Assert.Contains("bundles: 6 (6 built, 0 unchanged)", first.Out);
        var before = Snapshot(_g.Out);
        Thread.Sleep(20);

        var second = _g.Build("-o", package);
        Assert.True(second.Exit == 0, second.Err);
        Assert.Contains("bundles: 6 (0 built, 6 unchanged)", second.Out);
        Assert.Contains("is up to date: nothing written", second.Out);
        Assert.Equal(before, Snapshot(_g.Out));                       // neither the package nor the cache was touched

        // One texture changes: its bundle is built again, the bundles that only reference it are not.
        Png(_g, "content/textures/tiles.png", 8, 8, (x, y) => new EngineApi.Color32((byte)(x * 30), (byte)(y * 30), 0, 255));
        var third = _g.Build("-o", package);
        Assert.True(third.Exit == 0, third.Err);
        Assert.Contains("bundles: 6 (1 built, 5 unchanged)", third.Out);
        Assert.Contains("building bundle demo/textures.ab", third.Out);
        Assert.Contains("wrote ", third.Out);
        var entries = Entries(package);
        var textures = EngineApi.ContentBundle.LoadFromMemory(entries["bundles/demo/textures.ab"])!;
        try { Assert.Equal(8, textures.LoadAsset<EngineApi.Texture2D>("tiles")!.width); }
        finally { textures.Unload(true); }

        // A cache entry whose bytes were damaged is not used.
        string cached = Directory.GetFiles(Path.Combine(_g.Out, ".demo.zip.cache"), "demo~meshes.ab.bundle").Single();
        var bytes = File.ReadAllBytes(cached);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        var fourth = _g.Build("-o", package);
        Assert.True(fourth.Exit == 0, fourth.Err);
        Assert.Contains("bundles: 6 (1 built, 5 unchanged)", fourth.Out);
        Assert.Contains("building bundle demo/meshes.ab", fourth.Out);
        Assert.Contains("is up to date: nothing written", fourth.Out);   // the rebuilt bundle is the same as before

        // The package removed: written again although nothing changed.
        File.Delete(package);
        var fifth = _g.Build("-o", package);
        Assert.Contains("wrote ", fifth.Out);
        Assert.True(File.Exists(package));
    }
}
