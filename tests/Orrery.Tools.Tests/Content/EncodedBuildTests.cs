/*
 * Builds a copy of the repository's demo game with `--encode` and inspects the bundles in the
 * finished package. The constructor copies the demo into a fresh TestGame, and xUnit makes a new
 * instance for each case, so no case sees another's files. One test opens the bundles again
 * through BundleEncoder; the other builds with different keys and expects the load to fail.
 */
using EngineApi;
using static Orrery.Tools.Tests.Content.ContentGame;

namespace Orrery.Tools.Tests.Content;

/// <summary><c>orrery build --encode</c>: every bundle of the package (the manifest bundle too) is written in the
/// chosen encoding and loads through the bundle encoder with the same keys; other keys fail cleanly.</summary>
[Collection("engine content")]
public sealed class EncodedBuildTests : IDisposable
{
    private readonly TestGame _g = new();

    public EncodedBuildTests()
    {
        string demo = Path.Combine(RepoRoot(), "demo");
        foreach (string f in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
            Copy(_g, f, Path.GetRelativePath(demo, f));
    }

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData("rc4", BundleEncoder.Encoding.Rc4)]
    [InlineData("aes", BundleEncoder.Encoding.AES_256_CBC)]
    [InlineData("chacha20", BundleEncoder.Encoding.Chacha20)]
    public void Bundles_are_written_encoded_and_load_with_the_builds_keys(string option, BundleEncoder.Encoding expected)
    {
        string package = Path.Combine(_g.Out, "demo-" + option + ".zip");
        var build = _g.Build("-o", package, "--encode", option);
        Assert.True(build.Exit == 0, build.Err);

        var bundles = Entries(package).Where(e => e.Key == "bundles.bin" || e.Key.StartsWith("bundles/", StringComparison.Ordinal)).ToList();
        // More than one match means at least one bundle besides bundles.bin, so the loop below
        // cannot pass on the manifest alone.
        Assert.True(bundles.Count > 1);
        Assert.Contains("encoded " + bundles.Count + " bundles as " + expected, build.Out);
        foreach (var (name, bytes) in bundles)
        {
            Assert.Equal(expected, BundleEncoder.GetEncodingOfData(bytes));
            ContentBundle? bundle = BundleEncoder.CreateBundleFromMemory(bytes);
            Assert.True(bundle is not null, name + " did not load");
            Assert.NotEmpty(bundle!.GetAllAssetNames().Concat(bundle.GetAllScenePaths()));
            bundle.Unload(true);
        }
        // Counter-check with an entry that is not a bundle: the option must leave it unencoded.
        Assert.Equal(BundleEncoder.Encoding.Unknown, BundleEncoder.GetEncodingOfData(Entries(package)["sprites.json"]));
    }

    [Fact]
    public void Bundles_encoded_with_other_keys_are_refused_with_an_error_not_loaded()
    {
        // Each key in this file is the byte 0x5A repeated to its length. Only the build receives
        // the file, so the loader below works with different keys.
        string keys = _g.WriteKeys("other.json", 0x5A);
        string package = Path.Combine(_g.Out, "demo-other.zip");
        var build = _g.Build("-o", package, "--encode", "chacha20", "--keys", keys);
        Assert.True(build.Exit == 0, build.Err);
        // Capture starts after the build, so the error found below was logged by the load.
        using var log = Log.Capture();
        byte[] manifest = Entries(package)["bundles.bin"];
        Assert.Null(BundleEncoder.CreateBundleFromMemory(manifest));
        Assert.NotEmpty(log.Messages(LogChannel.Error));

        var bad = _g.Build("-o", package, "--encode", "des");
        Assert.Equal(2, bad.Exit);
        Assert.Contains("unknown bundle encoding \"des\"", bad.Err);
    }
}
