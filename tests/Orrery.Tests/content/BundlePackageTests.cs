/*
 * Packs freshly written bundles into a real zip, opens that zip as the application's package and
 * loads them back through BundleManager. Bundle yields plain bytes, the test encodes them, and
 * BinaryPackage stores and opens the zip; the search path is added and the loads run after that.
 * Packings pairs compression levels with encodings, so both layers are undone on the way back.
 */
using System.IO.Compression;
using EngineApi;
using EngineApi.Content;
using Orrery.Lua.Ext;

namespace Orrery.Tests.content;

/// <summary>The bundle cache over a real zip package as the package root: stored and compressed entries,
/// encoded bundles, downloads of package entries.</summary>
[Collection(FilesCollection.Name)]
public class BundlePackageTests : BundleCacheFixture
{
    public BundlePackageTests() => FileUtils.RemoveAllSearchPaths("");

    /// <summary>Writes the package with these entries under assets/ (stored or deflated) and opens it.</summary>
    private void BinaryPackage(CompressionLevel level, params (string path, byte[] data)[] entries)
    {
        using (var zip = ZipFile.Open(packageFile, ZipArchiveMode.Create))
            foreach (var (path, data) in entries)
            {
                // A zip opened for creation allows one open entry at a time, so this stream must
                // close before the next CreateEntry.
                using var s = zip.CreateEntry("assets/" + path, level).Open();
                s.Write(data);
            }
        // The zip's directory is written when the archive is disposed, so opening has to wait for
        // the block above to end.
        AppPackage.Open(packageFile);
    }

    private byte[] Bundle(string uri, params string[] assets)
    {
        byte[] bytes = WriteBundle(uri, assets);
        File.Delete(Path.Combine(raw, uri));                    // only the package holds it
        return bytes;
    }

    public static TheoryData<CompressionLevel, BundleEncoder.Encoding> Packings => new()
    {
        { CompressionLevel.NoCompression, BundleEncoder.Encoding.EngineBundle },
        { CompressionLevel.Optimal, BundleEncoder.Encoding.EngineBundle },
        { CompressionLevel.NoCompression, BundleEncoder.Encoding.Chacha20 },
        { CompressionLevel.Optimal, BundleEncoder.Encoding.Rc4 },
    };

    [Theory]
    [MemberData(nameof(Packings))]
    public void Bundles_of_the_package_load_blocking_and_over_frames(CompressionLevel level, BundleEncoder.Encoding enc)
    {
        byte[] a = BundleEncoder.Encode(Bundle("pk/a.ab", "apple"), enc);
        byte[] b = BundleEncoder.Encode(Bundle("pk/b.ab", "pear"), enc);
        BinaryPackage(level, ("bundles/pk/a.ab", a), ("bundles/pk/b.ab", b));
        // Joins the two names: pk/a.ab is looked up as bundles/pk/a.ab, which the package holds
        // under assets/.
        FileUtils.AddSearchPath("bundles/");

        AssetBundleRef? first = BundleManager.Load("pk/a.ab", 0);
        Assert.Equal("text of apple", ((DataAsset)first!.LoadAsset("apple")!).text);
        AssetBundleRef? second = null;
        RunFrames(BundleManager.LoadAsync("pk/b.ab", 0, r => second = r));
        Assert.Equal("text of pear", ((DataAsset)second!.LoadAsset("pear")!).text);
        Assert.Contains("CreateBundleFromFile: pk/a.ab enc=" + enc, log.Messages(LogChannel.Log));
        Assert.Empty(Errors);
    }
}
